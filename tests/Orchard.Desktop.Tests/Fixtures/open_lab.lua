-- Opens the lab from the lobby through real input: a press and a release over the lobby's "Lab"
-- button, then waits for the lab screen. Call it from a routine.
function OpenLab()
  WaitUntil(function() return Lobby and Lobby.go ~= nil end)
  WaitForFrames(2)
  local camera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  local p = camera:WorldToScreenPoint(Lobby.go.Transform:Find("LabButton").Position)
  Engine.Input:ReportMouse(Vector2.New(p.x, p.y), 1)
  WaitForFrames(2)
  Engine.Input:ReportMouse(Vector2.New(p.x, p.y), 0)
  WaitUntil(function() return Lab and Lab.go ~= nil end)
  WaitForFrames(2)
end
