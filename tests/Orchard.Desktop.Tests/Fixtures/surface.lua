-- Prints every global of the script state ("global NAME") and every field of the module tables
-- ("field MODULE.NAME"), as a script sees them once the shell has started.
local modules = { Engine = true, Framework = true, Extension = true, Lua = true, Sdk = true }
local out = {}
for k in pairs(_G) do
  if type(k) == "string" then out[#out + 1] = "global " .. k end
end
for m in pairs(modules) do
  local t = rawget(_G, m)
  if type(t) == "table" then
    for k in pairs(t) do if type(k) == "string" then out[#out + 1] = "field " .. m .. "." .. k end end
  end
end
table.sort(out)
for _, line in ipairs(out) do print(line) end
Engine.Application:Quit()
