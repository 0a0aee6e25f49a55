-- The lobby: the machines in a recycling row (six tiles recycled for all of the server's machines),
-- the lab button and the lobby music. Lobby.EnterMachine(id) is the one way into a machine: the
-- first entry downloads the machine's pack behind a progress box, later ones go straight in; the
-- pack's scripts start with require "Slot" and Slot.Open(machine, root) in the game scene, and
-- a game that closes calls Lobby.OnGameClosed() once it has left.
Lobby = Lobby or {}
local log = Version.log
local T = Version.T
local X = Extension.XObject
local XUtils = Extension.XUtils

Lobby.ITEMS = 6
-- The pack's slot screen, entered in the game scene.
Lobby.slotTemplate = "Slot"
Lobby.machines = Lobby.machines or {}

function Lobby.Awake(go)
  Lobby.go = go
  Lobby.list = X.Find(go, "Machines")
  Lobby.statusLabel = X.Find(go, "Status")
  local behaviour = go:GetComponent("LuaBehaviour")
  -- The tiles draw with a material that greys a tile marked by SetGray (a locked machine).
  local grey = Engine.Material.New("Ui/Grey")
  for i = 0, Lobby.ITEMS - 1 do
    local tile = X.Find(Lobby.list, tostring(i))
    tile:GetComponent("Sprite").CustomMaterial = grey
    behaviour:AddClick(tile, Lobby.OnTileClick)
  end
  behaviour:AddClick(X.Find(go, "LabButton"), Lobby.OnLabClick)
  X.SetLabel(X.Find(go, "LabButton/Label"), T("lab"))
  X.AddWrapScrollUpdateItemEvent(Lobby.list, Lobby.FillItem)
  XUtils.GetLoadManager():Init(3)
  XUtils.GetLoadManager():InitWheelConfig()
  Version.UseFont(go)
  Lobby.ShowMachines()
  log("Lobby.Awake")
end

function Lobby.Start()
  log("Lobby.Start")
  XUtils.GetSoundManager():PlayMusic("LobbyMusic")
end

function Lobby.OnDestroy()
  Lobby.go = nil
  Lobby.list, Lobby.statusLabel = nil, nil
  log("Lobby.OnDestroy")
end

function Lobby.OnOnline()
  if #Lobby.machines == 0 then Lobby.RequestMachines() end
end

function Lobby.OnOffline()
  if #Lobby.machines == 0 then Lobby.Status(T("offline_lobby")) end
end

function Lobby.Status(text)
  if Lobby.statusLabel then X.SetLabel(Lobby.statusLabel, text) end
end

-- ---- the machine list ----

function Lobby.RequestMachines()
  Lobby.Status(T("loading_machines"))
  SocketManager.Request(Protocol.MACHINES, {})
end

-- Listened to once; each call looks its function up, so a reloaded file takes over.
if not Lobby.listening then
  Lobby.listening = true
  SocketManager.On(Protocol.MACHINES_ANSWER, function(msg) Lobby.SetMachines(msg.machines) end)
  EventBus.On("online", function(...) Lobby.OnOnline(...) end)
  EventBus.On("offline", function(...) Lobby.OnOffline(...) end)
end

-- After an edit of this file in a debug run: the tiles are filled again by the new code.
function Lobby.OnReload()
  log("Lobby reloaded")
  Lobby.ShowMachines()
end

-- machines: { { id, name, jackpot, pack, md5, locked }, ... } in the server's order.
function Lobby.SetMachines(machines)
  Lobby.machines = machines
  log("Lobby: " .. #machines .. " machines")
  Lobby.ShowMachines()
end

function Lobby.ShowMachines()
  if Lobby.list == nil then return end
  local n = #Lobby.machines
  Lobby.Status(n == 0 and T("connecting") or "")
  X.SetWrapScrollMaxIndex(Lobby.list, math.max(n - 1, 0))
  X.ResetWrapScrollPosition(Lobby.list)
end

function Lobby.Machine(id)
  for _, m in ipairs(Lobby.machines) do
    if m.id == id then return m end
  end
  return nil
end

-- The list asks for each tile as it comes into view: index counts from 0.
function Lobby.FillItem(item, index)
  local m = Lobby.machines[index + 1]
  X.SetVisible(item, m ~= nil)
  if m == nil then return end
  local locked = m.locked ~= 0
  X.SetLabel(X.Find(item, "Name"), m.name)
  X.SetLabel(X.Find(item, "JackpotTitle"), T("jackpot"))
  X.SetLabel(X.Find(item, "Jackpot"), XUtils.FormatNumberThousands(m.jackpot))
  X.SetLabel(X.Find(item, "State"), locked and T("locked") or T("play"))
  X.SetVisible(X.Find(item, "Lock"), locked)
  X.SetGray(item, locked)
end

function Lobby.OnTileClick(item)
  local m = Lobby.machines[(tonumber(item.Name) or -1) + 1]
  if m == nil then return end
  XUtils.GetSoundManager():PlayEffect("Button")
  Lobby.EnterMachine(m.id)
end

-- ---- entering a machine ----

-- The machine's pack archive on the content server; its name carries the digest.
function Lobby.PackUrl(m)
  return Login.HttpBase() .. "/packs/" .. m.pack .. "." .. m.md5
end

function Lobby.EnterMachine(id)
  if Lobby.entering or XUtils.GetGameManager().gameRoot ~= nil then
    log("Lobby: an entry is running, machine " .. tostring(id) .. " waits")
    return
  end
  local m = Lobby.Machine(id)
  if m == nil then
    log("Lobby: no machine " .. tostring(id))
    return
  end
  if m.locked ~= 0 then
    Game.ShowTip("locked", T("machine_locked"), { { T("ok"), function() Game.HideTip("locked") end } }, true)
    return
  end
  Lobby.entering = true
  local url = Lobby.PackUrl(m)
  if XUtils.GetLoadManager():ExistSubpack(url, false) then
    log("Lobby: machine " .. m.id .. " is installed")
    Lobby.OpenMachine(m)
    return
  end
  DownloadBox.Open(m, url, function(installed)
    if installed then Lobby.OpenMachine(m) else Lobby.entering = false end
  end)
end

function Lobby.OpenMachine(m)
  log("Lobby: entering machine " .. m.id)
  -- The pack's module, there once its scripts are installed.
  local found, why = pcall(require, "Slot")
  local slot = found and rawget(_G, "Slot")
  if not slot then
    Lobby.entering = false
    log("Lobby: machine " .. m.id .. " has no slot scripts: " .. tostring(why))
    Game.ShowTip("start", T("machine_failed"), { { T("ok"), function() Game.HideTip("start") end } }, true)
    return
  end
  XUtils.GetSoundManager():StopMusic()
  XUtils.GetGameManager():EnterGame(Lobby.slotTemplate, function(root)
    Lobby.entering = false
    log("Lobby: machine " .. m.id .. " entered")
    slot.Open(m, root)
  end, 2)
end

-- A game has left the game scene: the lobby's music comes back.
function Lobby.OnGameClosed()
  Lobby.entering = false
  XUtils.GetSoundManager():PlayMusic("LobbyMusic")
  EventBus.Emit("lobby")
end

-- ---- the lab ----

function Lobby.OnLabClick()
  XUtils.GetSoundManager():PlayEffect("Button")
  Lab.Open()
end
