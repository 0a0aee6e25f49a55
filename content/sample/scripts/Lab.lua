-- The lab: the earlier sample screens behind the lobby's "Lab" button (spins on the game server,
-- the second machine as a content pack, sign-in, the lab's slot game). The shell calls Awake with
-- the screen, Start on its first frame and OnDestroy when it goes away.
Lab = Lab or {}
local log = Version.log
local SM = SocketManager

local function label(go, path)
  return go.Transform:Find(path).SceneObject:GetComponent("Label")
end

Lab.clicks = Lab.clicks or 0
Lab.spins = Lab.spins or 0

function Lab.Open()
  Extension.XUtils.GetViewManager():CreateView("Lab", function(go)
    if Lobby.go then Extension.XObject.SetActive(Lobby.go, false) end
    -- The back key leaves the lab as its Back button does.
    Game.OpenBox("lab", Lab.Close)
    log("Lab opened")
  end)
end

function Lab.Close()
  Game.CloseBox("lab", true)
  if Lab.go then Extension.XUtils.GetViewManager():CloseView(Lab.go, true) end
  Lab.go = nil
  if Lobby.go then Extension.XObject.SetActive(Lobby.go, true) end
  log("Lab closed")
end

function Lab.Awake(go)
  Lab.go = go
  Lab.titleLabel = label(go, "Title")
  Lab.balanceLabel = label(go, "Balance")
  Lab.cells = {}
  for i = 0, 14 do
    Lab.cells[i + 1] = go.Transform:Find("Reels/Cell" .. i).SceneObject:GetComponent("Sprite")
  end
  local behaviour = go:GetComponent("LuaBehaviour")
  behaviour:AddClick(go.Transform:Find("PlayButton").SceneObject, Lab.OnPlayClick)
  behaviour:AddClick(go.Transform:Find("BackButton").SceneObject, function()
    Extension.XUtils.GetSoundManager():PlayEffect("Button")
    Lab.Close()
  end)
  if Lab.balance then Lab.ShowBalance(Lab.balance) end
  SlotGame.AddLobbyButtons(go)
  Lab.InitPacks(go)
  Lab.InitSignIn(go)
  log("Lab.Awake")
end

function Lab.Start()
  log("Lab.Start")
end

-- The spins answer whether the lab is open or not (automatic spins run without it).
-- Listened to once; each call looks its function up, so a reloaded file takes over.
if not Lab.listening then
  Lab.listening = true
  SM.On(Protocol.SPIN_ANSWER, function(msg, seq) Lab.OnSpin(msg, seq) end)
  SM.On(Protocol.BALANCE_ANSWER, function(msg) Lab.ShowBalance(msg.balance) end)
  EventBus.On("online", function() Lab.OnLoggedIn() end)
end

function Lab.ShowBalance(balance)
  Lab.balance = balance
  TopBar.SetCoins(balance, true)
  if Lab.go then Lab.balanceLabel.Text = "Balance: " .. tostring(balance) end
end

-- Online (again): ask for the balance, and go on with the automatic spins. A spin that was on its
-- way when the connection went is sent again by the socket module, with its sequence.
function Lab.OnLoggedIn()
  SM.Request(Protocol.BALANCE, {})
  if not Lab.pending and Lab.spins < ServerConfig.autoSpins then Lab.Spin() end
end

function Lab.Spin()
  if not SM.online then
    log("Net: not connected, no spin")
    return
  end
  Lab.pending = SM.Request(Protocol.SPIN, { slot = ServerConfig.slot, bet = ServerConfig.bet, cheat = Extension.XDebug.GetCheatInput() })
end

function Lab.OnSpin(msg, seq)
  if seq ~= Lab.pending then return end
  Lab.pending = nil
  for i, symbol in ipairs(msg.symbols) do
    -- The lab's reels have six pictures.
    local cell = Lab.go and Lab.cells[i]
    if cell then cell.SpriteName = "sym" .. (symbol % 6) end
  end
  Lab.spins = Lab.spins + 1
  Lab.ShowBalance(msg.balance)
  log("Spin " .. Lab.spins .. ": result " .. msg.result .. ", symbols " .. table.concat(msg.symbols, ",") ..
      ", win " .. tostring(msg.win) .. ", balance " .. tostring(msg.balance))
  if Lab.spins < ServerConfig.autoSpins then
    StartCoroutine(function()
      WaitForSeconds(ServerConfig.spinPause)
      Lab.Spin()
    end)
  elseif ServerConfig.autoSpins > 0 and Lab.spins == ServerConfig.autoSpins then
    log("Net: " .. Lab.spins .. " spins done")
    if ServerConfig.quitWhenDone then Engine.Application:Quit() end
  end
end

-- The play button's handler: the title changes, the click sound plays and the reels spin.
function Lab.OnPlayClick(button)
  Lab.clicks = Lab.clicks + 1
  Lab.title = "Good luck! (" .. Lab.clicks .. ")"
  if Lab.go then Lab.titleLabel.Text = Lab.title end
  log("Lab.OnPlayClick " .. Lab.title .. "; play sound Click")
  if not Lab.pending then Lab.Spin() end
end

function Lab.OnDestroy()
  Lab.go = nil
  log("Lab.OnDestroy")
end

-- Content from the content server: the second slot machine as a pack (the shell's loading bar
-- shows its progress, then a short result beside the button), a wheel configuration and a banner.
Lab.packName = "slot2_2"
Lab.packTitle = "Slot 2"
Lab.wheelFile = "wheel1_3.json"
Lab.bannerFile = "9013356f02be8840ca97366342a8b1f5.png"

-- The server's content base: the configured one, else the game server's own host.
function Lab.ContentBase()
  return Login.HttpBase()
end

function Lab.InitPacks(go)
  local XUtils = Extension.XUtils
  Lab.statusLabel = go.Transform:Find("PackStatus").SceneObject:GetComponent("Label")
  Lab.banner = go.Transform:Find("Banner").SceneObject
  go:GetComponent("LuaBehaviour"):AddClick(go.Transform:Find("PackButton").SceneObject, Lab.OnPackClick)
  XUtils.GetLoadManager():Init(3)
  XUtils.GetLoadManager():InitWheelConfig()
  -- A banner downloaded earlier shows at once; nothing is fetched here.
  XUtils.GetTextureManager():LocalTexture(Lab.banner, Lab.ContentBase() .. "/pictures/" .. Lab.bannerFile, nil)
  if Lab.PackInstalled() then Lab.status(Lab.packTitle .. " installed") end
end

function Lab.status(text)
  if Lab.go then Lab.statusLabel.Text = text end
  log("Lab.PackStatus " .. text)
end

-- True when the pack is installed, whichever archive it came from.
function Lab.PackInstalled()
  return Extension.XUtils.GetLoadManager():ExistSubpack(Lab.packName .. ".manifest", true)
end

-- What a failed download's code means, in a few words.
local failures = { ["1"] = "damaged download", ["2"] = "could not install", ["4"] = "bad address", ["5"] = "no connection" }

function Lab.OnPackClick()
  local title = Lab.packTitle
  if Lab.PackInstalled() then Lab.status(title .. " installed") return end
  if Lab.downloading then return end
  local XUtils = Extension.XUtils
  local load, app = XUtils.GetLoadManager(), XUtils.GetAppManager()
  local base = Lab.ContentBase()
  Lab.downloading = true
  Lab.status(title .. ": downloading")
  local function finish(text)
    Lab.downloading = false
    app:Broadcast(Framework.AppEvent.HideLoadingBar)
    Lab.status(text)
  end
  -- The archive's name carries its digest: take it from the server's listing of packs.
  Extension.XNetwork.Request(base .. "/packs/", nil, function(ok, body)
    local name = ok and body and string.match(body, Lab.packName .. "%.%x+")
    if not name then
      log("Lab: no pack " .. Lab.packName .. " on " .. base)
      finish(title .. ": not on the server")
      return
    end
    load:LoadSubpack(base .. "/packs/" .. name, function(s, a)
      if s == 1 then
        app:BroadcastSF(Framework.AppEvent.ShowLoadingBar, "Downloading " .. title .. "...", tonumber(a) or 0)
      elseif s == 2 and Lab.PackInstalled() then
        finish(title .. " installed")
      elseif s == 3 then
        finish(title .. ": " .. (failures[tostring(a)] or "download failed"))
      elseif s == 4 then
        finish(title .. ": the server refused")
      end
    end, false, false)
  end, true)
  load:LoadWheelConfig(base .. "/wheels/" .. Lab.wheelFile, function(s)
    if s == 2 then log("Lab.Wheel " .. tostring(load:GetWheelConfigUri("wheel1"))) end
  end, true)
  local bannerUrl = base .. "/pictures/" .. Lab.bannerFile
  load:LoadTexture(bannerUrl, function(s)
    if s == 2 then
      XUtils.GetTextureManager():LocalTexture(Lab.banner, bannerUrl, nil)
      Lab.bannerShown = true
      log("Lab.Banner shown")
    end
  end)
end

-- The sign-in button: a Facebook login through the SDK; the answer's user id, or why there is none,
-- shows under the button.
function Lab.InitSignIn(go)
  Lab.signInLabel = label(go, "SignInStatus")
  go:GetComponent("LuaBehaviour"):AddClick(go.Transform:Find("SignInButton").SceneObject, Lab.OnSignInClick)
end

function Lab.signIn(text)
  if Lab.go then Lab.signInLabel.Text = text end
  log("Lab.SignIn " .. text)
end

function Lab.OnSignInClick()
  Lab.signIn("Signing in...")
  Framework.SdkManager.Execute(1, 2, '{"relogin":true,"scopes":["public_profile"]}', Lab.OnSignedIn)
end

function Lab.OnSignedIn(json)
  local code = tonumber(string.match(json or "", '"code"%s*:%s*(%-?%d+)'))
  local user = string.match(json or "", '"userid"%s*:%s*"([^"]*)"')
  if code == 1 then
    Lab.signIn("Signed in: " .. tostring(user))
  elseif code == 2 then
    Lab.signIn("Sign-in cancelled")
  else
    Lab.signIn("Sign-in failed (" .. tostring(code) .. ")")
  end
end
