-- Clicks the lab's sign-in button through real input and prints the text under it once the
-- login has answered: "sign-in: TEXT".
require "open_lab"
local input = Engine.Input
StartCoroutine(function()
  OpenLab()
  local camera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  local button = Lab.go.Transform:Find("SignInButton")
  local p = camera:WorldToScreenPoint(button.Position)
  input:ReportMouse(Vector2.New(p.x, p.y), 1)
  WaitForFrames(2)
  input:ReportMouse(Vector2.New(p.x, p.y), 0)
  WaitUntil(function()
    local t = Lab.signInLabel.Text
    return t ~= "" and t ~= "Signing in..."
  end)
  print("sign-in: " .. Lab.signInLabel.Text)
  Engine.Application:Quit()
end)
