-- Downloads one thing through the download manager and quits when it is over:
--   download.lua pack URL | wheel URL | picture URL
-- Each report is printed as "report: v1 v2 ..."; a pack that is in place prints "report: installed".
local mode, url = arg[1], arg[2]
local load = Extension.XUtils.GetLoadManager()

local function out(...)
  local t = {}
  for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
  print("report: " .. table.concat(t, " "))
end

local function quit() Engine.Application:Quit() end

if mode == "pack" then
  load:Init(3)
  if load:ExistSubpack(url, false) then out("installed") quit() return end
  load:AddHttpWebLoadTask(url, function(s, a, b, c)
    out(s, a, b, c)
    if s == 2 and load:ExistSubpack(url, false) then out("installed") quit()
    elseif s == 3 or s == 4 then quit() end
  end, false)
elseif mode == "wheel" then
  load:InitWheelConfig()
  load:LoadWheelConfig(url, function(s, a)
    out(s, a)
    if s ~= 1 and s ~= 5 then quit() end
  end, false)
elseif mode == "picture" then
  load:LoadTexture(url, function(s) out(s) quit() end)
else
  error("unknown mode " .. tostring(mode))
end
