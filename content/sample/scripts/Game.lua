-- The game's top module: what the shell calls as the application's life goes on, the boxes the
-- back key closes, and the one tip box (a line of text with up to two buttons) above the screens.
Game = Game or {}
local log = Version.log
local T = Version.T

-- Open boxes, newest last: { id = ..., close = function() end }.
Game.boxes = Game.boxes or {}

function Game.OpenBox(id, close)
  Game.CloseBox(id, true)
  Game.boxes[#Game.boxes + 1] = { id = id, close = close }
end

-- Forgets the box; its close function runs unless quiet.
function Game.CloseBox(id, quiet)
  for i = #Game.boxes, 1, -1 do
    local box = Game.boxes[i]
    if box.id == id then
      table.remove(Game.boxes, i)
      if not quiet then box.close() end
    end
  end
end

function Game.OnPause()
  Game.paused = true
  log("Game.OnPause")
  EventBus.Emit("pause")
end

function Game.OnResume()
  Game.paused = false
  log("Game.OnResume")
  EventBus.Emit("resume")
end

-- key is 27, the back key (Escape on the desktop): the newest box closes, else the game asks to quit.
function Game.OnKeyboard(key)
  log("Game.OnKeyboard " .. tostring(key))
  if key ~= 27 then return end
  local top = Game.boxes[#Game.boxes]
  if top then
    Game.CloseBox(top.id)
    return
  end
  Game.AskQuit()
end

function Game.AskQuit()
  Game.ShowTip("quit", T("quit_ask"), {
    { T("quit"), function() log("Game: quit") Extension.XUtils.Quit() end },
    { T("cancel"), function() Game.HideTip("quit") end },
  }, true)
end

function Game.OnDestroy()
  log("Game.OnDestroy")
  if SocketManager.Close then SocketManager.Close() end
end

-- ---- the tip box ----
-- Tips stack by id; the newest shows. buttons: up to two { text, function }; closable tips go on
-- the back key's list.
Game.tips = Game.tips or {}

local Tip = class()

function Tip:Init(id, text, buttons)
  self.id, self.text, self.buttons = id, text, buttons or {}
end

function Tip:Button(i)
  return self.buttons[i]
end

function Game.ShowTip(id, text, buttons, closable)
  Game.HideTip(id, true)
  Game.tips[#Game.tips + 1] = Tip.New(id, text, buttons)
  if closable then Game.OpenBox("tip:" .. id, function() Game.HideTip(id) end) end
  log("Tip " .. id .. ": " .. text)
  Game.ShowTopTip()
end

function Game.HideTip(id, keepShown)
  for i = #Game.tips, 1, -1 do
    if Game.tips[i].id == id then table.remove(Game.tips, i) end
  end
  Game.CloseBox("tip:" .. id, true)
  if not keepShown then Game.ShowTopTip() end
end

function Game.TipShown(id)
  local top = Game.tips[#Game.tips]
  return top ~= nil and top.id == id
end

function Game.ShowTopTip()
  local box = TipBox.go
  if box == nil then
    if #Game.tips > 0 and not TipBox.creating then
      TipBox.creating = true
      Extension.XUtils.GetViewManager():CreateBox("TipBox", function() TipBox.creating = false Game.ShowTopTip() end)
    end
    return
  end
  local X = Extension.XObject
  local top = Game.tips[#Game.tips]
  X.SetVisible(box, top ~= nil)
  if top == nil then return end
  X.SetLabel(X.Find(box, "Panel/Text"), top.text)
  for i, name in ipairs({ "OkButton", "CancelButton" }) do
    local button = X.Find(box, "Panel/" .. name)
    local spec = top:Button(i)
    X.SetVisible(button, spec ~= nil)
    if spec then X.SetLabel(X.Find(button, "Label"), spec[1]) end
  end
end

-- The tip box's own module: its two buttons call the newest tip's functions.
TipBox = TipBox or {}

function TipBox.Awake(go)
  TipBox.go = go
  local behaviour = go:GetComponent("LuaBehaviour")
  for i, name in ipairs({ "OkButton", "CancelButton" }) do
    behaviour:AddClick(Extension.XObject.Find(go, "Panel/" .. name), function()
      local top = Game.tips[#Game.tips]
      local spec = top and top:Button(i)
      if spec then
        Extension.XUtils.GetSoundManager():PlayEffect("Button")
        spec[2]()
      end
    end)
  end
end

function TipBox.OnDestroy()
  TipBox.go = nil
end
