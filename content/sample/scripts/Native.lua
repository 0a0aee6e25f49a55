-- Native events: the device side and the web view reach the scripts through this table.
Native = Native or {}
local log = Version.log
local json = require "cjson.safe"

function Native.OnImageSelected(text)
  log("Native.OnImageSelected " .. text)
end

function Native.OnDatePicked(text)
  log("Native.OnDatePicked " .. text)
end

function Native.OnTimePicked(text)
  log("Native.OnTimePicked " .. text)
end

-- A page's message: {"func":"CloseWebView"} or {"func":"OpenMachine","id":1}.
function Native.OnWebMessage(text)
  log("Native.OnWebMessage " .. text)
  local message = json.decode(text)
  if type(message) ~= "table" then return end
  if message.func == "CloseWebView" then
    Help.Close()
  elseif message.func == "OpenMachine" then
    Help.Close()
    local id = tonumber(message.id)
    if id then Lobby.EnterMachine(id) end
  end
end
