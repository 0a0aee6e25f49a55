-- The orchard machine's slot screen, in the game scene: five reels spun by the server's answers,
-- won lines, the rolling win, bets, the big-win box and the prize wheel. The lobby enters the game
-- with the template "Slot", then calls Slot.Open(machine); Slot.Close() goes back to the lobby.
Slot = Slot or {}
require "SlotLines"
require "Wheel"

local X = Extension.XObject
local XT = Extension.XTween
local XU = Extension.XUtils

Slot.TEMPLATE = "Slot"
Slot.BETS = { 10, 20, 50, 100, 200, 500 }
Slot.SYMBOLS = {
  "SymApple", "SymPear", "SymCherry", "SymPlum", "SymGrape", "SymBell", "SymSeven", "SymWild", "SymScatter",
}
Slot.REELS, Slot.ROWS = 5, 3
Slot.SPEED = 2400          -- units a second, downwards
Slot.START_GAP = 0.1       -- seconds between two reels starting
Slot.MIN_SPIN = 1.0        -- seconds from the press before the first reel may stop
Slot.LINE_TIME = 0.4       -- seconds to draw one won line
Slot.ROLL_TIME = 1.0       -- seconds of the win roll
Slot.BIG_WIN = 20          -- a win of this many bets opens the big-win box
Slot.LINE_COLOUR = "#ffd700"

local function log(text)
  print(text)
  io.stdout:flush()
end
Slot.log = log

-- A text in the player's language, or the English given when the texts lack the key.
function Slot.T(key, english)
  local text = XU.GetResManager():GetText(key)
  if text == nil or text == "" or text == key then return english end
  return text
end

local function sound() return XU.GetSoundManager() end

-- Effects are optional: a clip the content lacks must not stop the game.
local function effect(name) pcall(function() sound():PlayEffect(name) end) end
local function oneShot(name) pcall(function() sound():PlayOneShot(name) end) end

local function setCoins(balance, animate)
  Slot.balance = balance
  if TopBar and TopBar.SetCoins then TopBar.SetCoins(balance, animate) end
end

-- The back key leaves the machine like the Lobby button; while the slot is busy it stays.
local function backKey()
  if not Slot.Close() and Slot.open and Game and Game.OpenBox then Game.OpenBox("slot", backKey) end
end

-- The screen GameManager.EnterGame made, when the caller does not hand it over.
local function findRoot()
  local gameRoot = XU.GetGameManager().gameRoot
  if gameRoot == nil then return nil end
  return X.Find(gameRoot.SceneObject, Slot.TEMPLATE)
end

function Slot.Open(machine, root)
  root = root or findRoot()
  if root == nil then
    log("Slot: no screen to open")
    return
  end
  Slot.root = root
  Slot.machine = machine or { id = 1, name = "" }
  Slot.state = "idle"
  Slot.betIndex = Slot.betIndex or 4
  Slot.open = true
  Slot.Bind(root)
  -- The labels take the language's font (Chinese needs its own).
  if Version and Version.UseFont then Version.UseFont(root) end
  Slot.ShowBet()
  X.SetVisible(Slot.tip, false)
  XT.ResetNumberAnim(Slot.winLabel)
  Slot.HideLines()
  Wheel.Init(Slot, X.Find(root, "WheelBox"))
  Slot.Listen()
  pcall(function() sound():PlayMusic("MachineMusic") end)
  if Game and Game.OpenBox then Game.OpenBox("slot", backKey) end
  log("Slot: opened machine " .. tostring(Slot.machine.id))
end

-- Finds the widgets and hooks the buttons and reels.
function Slot.Bind(root)
  local behaviour = root:GetComponent("LuaBehaviour")
  Slot.reels = {}
  Slot.items = {}
  for reel = 1, Slot.REELS do
    local go = X.Find(root, "Machine/Reels/Reel" .. (reel - 1))
    Slot.reels[reel] = go
    Slot.items[reel] = {}
    for k = 0, 4 do Slot.items[reel][k] = X.Find(go, "Item" .. k) end
    X.AddEndlessWrapUpdateItemEvent(go, function(item, wrap, state) Slot.OnReelItem(reel, item, wrap, state) end)
  end
  Slot.lines = {}
  for n = 1, #SlotLines.lines do Slot.lines[n] = X.Find(root, "Machine/Lines/Line" .. n) end
  Slot.winLabel = X.Find(root, "Hud/WinLabel")
  Slot.betLabel = X.Find(root, "Hud/BetLabel")
  Slot.tip = X.Find(root, "Tip")
  Slot.bigWin = X.Find(root, "BigWin")
  X.SetLabel(X.Find(root, "Hud/BetTitle"), Slot.T("slot_bet", "Bet"))
  X.SetLabel(X.Find(root, "Hud/WinTitle"), Slot.T("slot_win", "Win"))
  X.SetLabel(X.Find(root, "Hud/SpinButton/Label"), Slot.T("slot_spin", "Spin"))
  X.SetLabel(X.Find(root, "Hud/BackButton/Label"), Slot.T("back", "Lobby"))
  X.SetLabel(X.Find(root, "BigWin/Title"), Slot.T("slot_big_win", "BIG WIN"))
  behaviour:AddClick(X.Find(root, "Hud/SpinButton"), function() Slot.OnSpinClick() end)
  behaviour:AddClick(X.Find(root, "Hud/BetPlus"), function() Slot.ChangeBet(1) end)
  behaviour:AddClick(X.Find(root, "Hud/BetMinus"), function() Slot.ChangeBet(-1) end)
  behaviour:AddClick(X.Find(root, "Hud/BackButton"), function()
    oneShot("Button")
    Slot.Close()
  end)
  behaviour:AddClick(X.Find(root, "BigWin/Banner"), function() Slot.CloseBigWin() end)
end

-- The socket answers this screen listens to; registered once, they act only while it is open.
function Slot.Listen()
  if Slot.listening then return end
  Slot.listening = true
  SocketManager.On(Protocol.SPIN_ANSWER, function(msg, seq) Slot.OnSpinAnswer(msg, seq) end)
  SocketManager.On(Protocol.WHEEL_ANSWER, function(msg, seq) Wheel.OnAnswer(msg, seq) end)
  SocketManager.OnState(function(state, info) Slot.OnConnection(state, info) end)
end

function Slot.Busy()
  return Slot.open == true and Slot.state ~= "idle"
end

function Slot.Bet() return Slot.BETS[Slot.betIndex] end

function Slot.ShowBet()
  X.SetLabel(Slot.betLabel, XU.FormatNumberThousands(Slot.Bet()))
end

function Slot.ChangeBet(step)
  if Slot.Busy() then return end
  oneShot("Button")
  Slot.betIndex = math.max(1, math.min(#Slot.BETS, Slot.betIndex + step))
  Slot.ShowBet()
end

function Slot.HideLines()
  for _, go in ipairs(Slot.lines) do X.SetActive(go, false) end
end

-- Shows a short message over the reels; nil hides it.
function Slot.Tip(text)
  if text == nil then
    X.SetVisible(Slot.tip, false)
    return
  end
  X.SetLabel(X.Find(Slot.tip, "Text"), text)
  X.SetVisible(Slot.tip, true)
end

function Slot.OnSpinClick()
  if not Slot.open or Slot.Busy() then return end
  if SocketManager.online == false then
    Slot.Tip(Slot.T("offline", "Not connected"))
    return
  end
  oneShot("Button")
  Slot.Tip(nil)
  Slot.HideLines()
  XT.ResetNumberAnim(Slot.winLabel)
  Slot.state = "spinning"
  Slot.result = nil
  Slot.aborted = false
  Slot.stopped = 0
  local cheat = Extension.XDebug.GetCheatInput() or ""
  local bet = Slot.Bet()
  Slot.spinBet = bet
  Slot.seq = SocketManager.Request(Protocol.SPIN, { slot = Slot.machine.id, bet = bet, cheat = cheat })
  log("Slot: spin sent, bet " .. bet .. (cheat ~= "" and (", cheat " .. cheat) or ""))
  effect("SpinLoop")
  Slot.spinning = StartCoroutine(Slot.SpinRoutine)
end

-- Starts the reels one after another, waits for the minimum time and the answer, then stops the
-- first reel; each later reel stops when the one before it has landed.
function Slot.SpinRoutine()
  for reel = 1, Slot.REELS do
    if Slot.aborted then return end
    X.PlayEndlessWrapAnim(Slot.reels[reel], -Slot.SPEED)
    if reel < Slot.REELS then WaitForSeconds(Slot.START_GAP) end
  end
  WaitForSeconds(math.max(0, Slot.MIN_SPIN - Slot.START_GAP * (Slot.REELS - 1)))
  WaitUntil(function() return Slot.result ~= nil or Slot.aborted end)
  Slot.spinning = nil
  if Slot.aborted then return end
  local r = Slot.result
  if r.result ~= 0 or r.reels ~= Slot.REELS or r.rows ~= Slot.ROWS then
    log("Slot: spin refused (" .. tostring(r.result) .. ")")
    Slot.result = nil
    Slot.StopAll()
    Slot.Tip(Slot.T("slot_refused", "The spin was refused"))
    if r.balance then setCoins(r.balance, false) end
    return
  end
  Slot.state = "stopping"
  X.StopEndlessWrapAnim(Slot.reels[1])
end

-- Lands every reel at once, keeping the symbols they show (no result to put in).
function Slot.StopAll()
  Slot.aborted = true
  Slot.state = "aborting"
  for reel = 1, Slot.REELS do X.StopEndlessWrapAnim(Slot.reels[reel], true) end
  pcall(function() sound():StopEffect("SpinLoop") end)
  StartCoroutine(function()
    WaitForSeconds(0.3)
    if Slot.state == "aborting" then Slot.state = "idle" end
  end)
end

function Slot.OnSpinAnswer(msg, seq)
  if not Slot.open or seq ~= Slot.seq then return end
  if Slot.aborted then
    -- The spin the reels gave up on was sent again after the reconnect: it is not played, but its
    -- balance is the server's newest.
    if msg.balance then setCoins(msg.balance, false) end
    return
  end
  if Slot.state ~= "spinning" then return end
  Slot.result = msg
  log("Slot: result " .. table.concat(msg.symbols or {}, ",") .. ", win " .. tostring(msg.win) ..
      ", balance " .. tostring(msg.balance) .. ", lines " .. #(msg.lines or {}) .. ", wheel " .. tostring(msg.wheel))
end

-- The symbol the server gave for a reel and a visible row (0 the top row).
function Slot.ResultSymbol(reel, row)
  local r = Slot.result
  if r == nil or r.symbols == nil then return nil end
  return r.symbols[row * Slot.REELS + reel]
end

function Slot.OnReelItem(reel, item, wrap, state)
  if state == 0 then
    X.SetSprite(item, Slot.SYMBOLS[math.random(1, 7)], false)
  elseif state == 1 then
    local symbol = (not Slot.aborted) and Slot.ResultSymbol(reel, wrap - 1)
    if symbol then X.SetSprite(item, Slot.SYMBOLS[symbol + 1], false) end
  elseif state == 2 then
    if Slot.aborted then return end
    oneShot("ReelStop")
    if reel < Slot.REELS then X.StopEndlessWrapAnim(Slot.reels[reel + 1]) end
  elseif state == 3 then
    if Slot.aborted then return end
    Slot.stopped = Slot.stopped + 1
    if reel == Slot.REELS then
      pcall(function() sound():StopEffect("SpinLoop") end)
      StartCoroutine(Slot.ShowResult)
    end
  end
end

-- After the last reel landed: lines one by one, pulsing symbols, the win roll and the coins, then
-- the big-win box and the wheel when the answer says so.
function Slot.ShowResult()
  local r = Slot.result
  Slot.state = "showing"
  if r.win > 0 then
    effect("Win")
    oneShot("CoinRoll")
    XT.PlayNumberAnim(Slot.winLabel, 0, r.win, Slot.ROLL_TIME)
  end
  setCoins(r.balance, true)
  local colour = XU.HexToColor(Slot.LINE_COLOUR)
  for _, won in ipairs(r.lines or {}) do
    local go = Slot.lines[won.line]
    if go ~= nil then
      X.SetActive(go, true)
      XT.DrawLine(go, Slot.LINE_TIME, SlotLines.Points(won.line), colour)
      local rows = SlotLines.lines[won.line]
      for reel = 1, math.min(won.count, Slot.REELS) do
        XT.ShakeScale(Slot.items[reel][rows[reel] + 1], 0.12)
      end
      WaitForSeconds(Slot.LINE_TIME + 0.1)
    end
  end
  if r.win >= Slot.BIG_WIN * Slot.spinBet then
    Slot.OpenBigWin(r.win)
    WaitUntil(function() return not Slot.bigWinOpen end)
  end
  if r.wheel == 1 then
    Slot.state = "wheel"
    Wheel.Open(function() Slot.state = "idle" end)
    return
  end
  Slot.state = "idle"
end

function Slot.OpenBigWin(win)
  Slot.bigWinOpen = true
  if Game and Game.OpenBox then Game.OpenBox("bigwin", Slot.CloseBigWin) end
  local box = Slot.bigWin
  X.SetVisible(box, true)
  X.SetScale(box, Vector3.New(0.3, 0.3, 1))
  XT.ShowWindow(box, 0.35)
  XT.PlayNumberAnim(X.Find(box, "Amount"), 0, win, Slot.ROLL_TIME)
  StartCoroutine(function()
    WaitForSeconds(2.5)
    Slot.CloseBigWin()
  end)
end

function Slot.CloseBigWin()
  if not Slot.bigWinOpen then return end
  Slot.bigWinOpen = false
  if Game and Game.CloseBox then Game.CloseBox("bigwin", true) end
  local box = Slot.bigWin
  XT.CloseWindow(box, 0.25, function() X.SetVisible(box, false) end)
end

-- The connection's state: a spin waiting for its answer stops when the connection goes, and the
-- coins take the server's balance when it comes back.
function Slot.OnConnection(state, info)
  if not Slot.open then return end
  if state == "offline" or state == "reconnecting" then
    if Slot.state == "spinning" and Slot.result == nil then
      log("Slot: connection lost during a spin")
      if Slot.spinning then StopCoroutine(Slot.spinning) Slot.spinning = nil end
      Slot.StopAll()
    end
    Wheel.OnConnectionLost()
    -- The game's own reconnect tip shows over every screen; without one the slot says it itself.
    if not (Game and Game.ShowTip) then Slot.Tip(Slot.T("reconnecting", "Connection lost, reconnecting...")) end
  elseif state == "online" then
    Slot.Tip(nil)
    if info and info.balance then setCoins(info.balance, false) end
  end
end

-- Back to the lobby; refused while the reels, a box or the wheel are busy.
function Slot.Close()
  if not Slot.open or Slot.Busy() then return false end
  Slot.open = false
  if Game and Game.CloseBox then Game.CloseBox("slot", true) end
  Slot.CloseBigWin()
  pcall(function() sound():StopEffect() end)
  pcall(function() sound():StopMusic() end)
  log("Slot: back to the lobby")
  XU.GetGameManager():ExitGame(function()
    Slot.root = nil
    if Lobby and Lobby.OnGameClosed then Lobby.OnGameClosed() end
  end)
  return true
end

function Slot.OnDestroy()
  Slot.open = false
  if Slot.spinning then StopCoroutine(Slot.spinning) Slot.spinning = nil end
  Slot.root = nil
end

return Slot
