-- Clicks the lab's play button through real input: press and release over its screen position,
-- two frames apart, or both before the same frame when the first argument is "same-frame".
require "open_lab"
local sameFrame = arg[1] == "same-frame"
local input = Engine.Input
StartCoroutine(function()
  OpenLab()
  local camera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  local button = Lab.go.Transform:Find("PlayButton")
  local p = camera:WorldToScreenPoint(button.Position)
  input:ReportMouse(Vector2.New(p.x, p.y), 1)
  if not sameFrame then WaitForFrames(2) end
  input:ReportMouse(Vector2.New(p.x, p.y), 0)
  WaitForFrames(2)
  print("title after click: " .. Lab.titleLabel.Text)
  Engine.Application:Quit()
end)
