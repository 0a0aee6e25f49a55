-- Opens the lab from the lobby through real input: a press and a release over the lobby's "Lab"
-- button, then waits for the lab screen. Call it from a routine.
require "tap"

function OpenLab()
  WaitUntil(function() return Lobby and Lobby.go ~= nil end)
  WaitForFrames(2)
  local camera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  Tap(camera, Lobby.go.Transform:Find("LabButton"))
  WaitUntil(function() return Lab and Lab.go ~= nil end)
  WaitForFrames(2)
end
