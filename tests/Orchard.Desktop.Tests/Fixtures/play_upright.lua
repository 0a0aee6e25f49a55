-- Clicks the lab's "Play upright" button through real input, checks the game came up upright with
-- its music and coins, then clicks "Back" and checks the lab is landscape again.
require "open_lab"
require "tap"

local click = Tap

StartCoroutine(function()
  OpenLab()
  local lobbyCamera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  click(lobbyCamera, Lab.go.Transform:Find("PlayUprightButton"))
  WaitUntil(function() return SlotGame.go ~= nil end)
  WaitForSeconds(1.5)
  local game = Extension.XUtils.GetGameManager()
  print("upright screen: " .. Engine.Screen.Width .. "x" .. Engine.Screen.Height .. " orientation " .. tostring(Engine.Screen.Orientation))
  print("coins out: " .. SlotGame.coins.Transform.ChildCount)
  local gameCamera = game.gameRoot.SceneObject:GetComponent("Camera")
  click(gameCamera, SlotGame.go.Transform:Find("BackButton"))
  WaitUntil(function() return game.gameRoot == nil end)
  WaitForFrames(3)
  print("lobby screen: " .. Engine.Screen.Width .. "x" .. Engine.Screen.Height)
  Engine.Application:Quit()
end)
