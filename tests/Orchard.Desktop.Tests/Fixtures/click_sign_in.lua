-- Clicks the lobby's sign-in button through real input and prints the text under it once the
-- login has answered: "sign-in: TEXT".
local input = Engine.Input
StartCoroutine(function()
  WaitUntil(function() return LobbyView and LobbyView.go ~= nil end)
  WaitForFrames(2)
  local camera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  local button = LobbyView.go.Transform:Find("SignInButton")
  local p = camera:WorldToScreenPoint(button.Position)
  input:ReportMouse(Vector2.New(p.x, p.y), 1)
  WaitForFrames(2)
  input:ReportMouse(Vector2.New(p.x, p.y), 0)
  WaitUntil(function()
    local t = LobbyView.signInLabel.Text
    return t ~= "" and t ~= "Signing in..."
  end)
  print("sign-in: " .. LobbyView.signInLabel.Text)
  Engine.Application:Quit()
end)
