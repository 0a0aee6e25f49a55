-- A small class helper: local Box = class() or class(Base); Box.New(...) makes an instance and
-- calls its Init(...). Methods not found on a class are looked up on its base.
class = function(base)
  local c = {}
  c.__index = c
  c.super = base
  if base then setmetatable(c, { __index = base }) end
  function c.New(...)
    local o = setmetatable({}, c)
    if o.Init then o:Init(...) end
    return o
  end
  return c
end
