-- With no server: waits for the lobby and the failed login's tip, prints "tip: TEXT / OK / CANCEL"
-- (the button labels), clicks Retry through real input and waits for the second attempt to fail
-- ("retried: ATTEMPTS STATE"), presses the back key twice (the tip closes, then the quit question
-- comes, which Cancel closes), then opens the lab from the lobby ("lab: opened").
require "open_lab"
require "tap"
local X = Extension.XObject

local click = Tap

StartCoroutine(function()
  WaitUntil(function() return Lobby and Lobby.go ~= nil and Login.state == "failed" and TipBox.go ~= nil end)
  WaitForFrames(2)
  local box = TipBox.go
  local function text(path) return X.GetLabel(X.Find(box, path)) end
  print("tip: " .. text("Panel/Text") .. " / " .. text("Panel/OkButton/Label") .. " / " .. text("Panel/CancelButton/Label"))
  local camera = Extension.XUtils.GetViewManager().box.SceneObject:GetComponent("Camera")
  click(camera, box.Transform:Find("Panel/OkButton"))
  WaitUntil(function() return Login.attempts == 2 and Login.state == "failed" end)
  print("retried: " .. Login.attempts .. " " .. Login.state)
  -- The back key: first the tip goes, then the game asks to quit; Cancel keeps it going.
  Game.OnKeyboard(27)
  WaitForFrames(2)
  print("back once: " .. tostring(Game.TipShown("login")) .. " " .. tostring(X.IsVisible(box)))
  Game.OnKeyboard(27)
  WaitForFrames(2)
  print("back twice: " .. text("Panel/Text") .. " / " .. text("Panel/OkButton/Label") .. " / " .. text("Panel/CancelButton/Label"))
  click(camera, box.Transform:Find("Panel/CancelButton"))
  print("after cancel: " .. tostring(X.IsVisible(box)))
  OpenLab()
  print("lab: opened")
  Engine.Application:Quit()
end)
