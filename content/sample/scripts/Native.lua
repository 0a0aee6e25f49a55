-- Native events: the device side and the web view reach the scripts through this table.
Native = Native or {}
local log = Version.log

function Native.OnImageSelected(json)
  log("Native.OnImageSelected " .. json)
end

function Native.OnDatePicked(json)
  log("Native.OnDatePicked " .. json)
end

function Native.OnTimePicked(json)
  log("Native.OnTimePicked " .. json)
end

function Native.OnWebMessage(json)
  log("Native.OnWebMessage " .. json)
end
