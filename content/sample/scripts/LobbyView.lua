-- The lobby screen's module: the shell calls Awake with the screen, Start on its first frame and
-- OnDestroy when it goes away. It logs in to the game server, shows the balance and spins.
LobbyView = LobbyView or {}
local log = Version.log
local SM = SocketManager

local function label(go, path)
  return go.Transform:Find(path).SceneObject:GetComponent("Label")
end

function LobbyView.Awake(go)
  LobbyView.go = go
  LobbyView.clicks = 0
  LobbyView.spins = 0
  LobbyView.titleLabel = label(go, "Title")
  LobbyView.balanceLabel = label(go, "Balance")
  LobbyView.cells = {}
  for i = 0, 14 do
    LobbyView.cells[i + 1] = go.Transform:Find("Reels/Cell" .. i).SceneObject:GetComponent("Sprite")
  end
  local button = go.Transform:Find("PlayButton").SceneObject
  go:GetComponent("LuaBehaviour"):AddClick(button, LobbyView.OnPlayClick)
  SM.On(SM.LOGIN_ANSWER, LobbyView.OnLoggedIn)
  SM.On(SM.SPIN_ANSWER, LobbyView.OnSpin)
  SM.On(SM.BALANCE_ANSWER, function(r) LobbyView.ShowBalance(r:ReadLong()) end)
  SlotGame.AddLobbyButtons(go)
  LobbyView.InitPacks(go)
  LobbyView.InitSignIn(go)
  log("LobbyView.Awake")
end

function LobbyView.Start()
  log("LobbyView.Start")
  SM.Connect()
end

function LobbyView.ShowBalance(balance)
  LobbyView.balance = balance
  LobbyView.balanceLabel.Text = "Balance: " .. tostring(balance)
end

function LobbyView.OnLoggedIn(reader)
  -- The answer's fields were read by the socket module; ask for the balance as well.
  SM.Send(SM.BALANCE)
  if LobbyView.pending then
    -- A spin was on its way when the connection went: ask again with the same sequence, so the
    -- server answers it instead of spinning twice.
    log("Net: resending spin " .. LobbyView.pending)
    LobbyView.Spin(LobbyView.pending)
  elseif LobbyView.spins < ServerConfig.autoSpins then
    LobbyView.Spin()
  end
end

-- Spins once; seq repeats an unanswered spin.
function LobbyView.Spin(seq)
  if not SM.online then
    log("Net: not connected, no spin")
    return
  end
  seq = seq or (1000 + LobbyView.spins + 1)
  LobbyView.pending = seq
  SM.Send(SM.SPIN, function(b)
    b:WriteInt(ServerConfig.slot)
    b:WriteLong(ServerConfig.bet)
  end, seq)
end

function LobbyView.OnSpin(r, seq)
  if seq ~= LobbyView.pending then return end
  LobbyView.pending = nil
  local result, reels, rows = r:ReadInt(), r:ReadInt(), r:ReadInt()
  local symbols = {}
  for i = 1, reels * rows do
    symbols[i] = r:ReadInt()
    local cell = LobbyView.cells[i]
    if cell then cell.SpriteName = "sym" .. symbols[i] end
  end
  local win, balance = r:ReadLong(), r:ReadLong()
  LobbyView.spins = LobbyView.spins + 1
  LobbyView.ShowBalance(balance)
  log("Spin " .. LobbyView.spins .. ": result " .. result .. ", symbols " .. table.concat(symbols, ",") ..
      ", win " .. tostring(win) .. ", balance " .. tostring(balance))
  if LobbyView.spins < ServerConfig.autoSpins then
    StartCoroutine(function()
      WaitForSeconds(ServerConfig.spinPause)
      LobbyView.Spin()
    end)
  elseif ServerConfig.autoSpins > 0 and LobbyView.spins == ServerConfig.autoSpins then
    log("Net: " .. LobbyView.spins .. " spins done")
    if ServerConfig.quitWhenDone then Engine.Application:Quit() end
  end
end

-- The play button's handler: the title changes, the click sound plays and the reels spin.
function LobbyView.OnPlayClick(button)
  LobbyView.clicks = LobbyView.clicks + 1
  LobbyView.title = "Good luck! (" .. LobbyView.clicks .. ")"
  LobbyView.titleLabel.Text = LobbyView.title
  log("LobbyView.OnPlayClick " .. LobbyView.title .. "; play sound Click")
  if not LobbyView.pending then LobbyView.Spin() end
end

function LobbyView.OnDestroy()
  log("LobbyView.OnDestroy")
end

-- Content from the content server: the second slot machine as a pack (the shell's loading bar
-- shows its progress, then a short result beside the button), a wheel configuration and a banner.
LobbyView.packName = "slot2_2"
LobbyView.packTitle = "Slot 2"
LobbyView.wheelFile = "wheel1_3.json"
LobbyView.bannerFile = "9013356f02be8840ca97366342a8b1f5.png"

-- The server's content base: the configured one, else the game server's own host.
function LobbyView.ContentBase()
  local url = Framework.AppConfig.HttpUrl
  if url == nil or url == "" then url = ServerConfig.contentUrl end
  if url == nil or url == "" then
    url = string.gsub(string.match(ServerConfig.gameUrl, "^wss?://[^/]+") or "", "^ws", "http")
  end
  return (string.gsub(url, "/+$", ""))
end

function LobbyView.InitPacks(go)
  local XUtils = Extension.XUtils
  LobbyView.statusLabel = go.Transform:Find("PackStatus").SceneObject:GetComponent("Label")
  LobbyView.banner = go.Transform:Find("Banner").SceneObject
  go:GetComponent("LuaBehaviour"):AddClick(go.Transform:Find("PackButton").SceneObject, LobbyView.OnPackClick)
  XUtils.GetLoadManager():Init(3)
  XUtils.GetLoadManager():InitWheelConfig()
  -- A banner downloaded earlier shows at once; nothing is fetched here.
  XUtils.GetTextureManager():LocalTexture(LobbyView.banner, LobbyView.ContentBase() .. "/pictures/" .. LobbyView.bannerFile, nil)
  if LobbyView.PackInstalled() then LobbyView.status(LobbyView.packTitle .. " installed") end
end

function LobbyView.status(text)
  LobbyView.statusLabel.Text = text
  log("LobbyView.PackStatus " .. text)
end

-- True when the pack is installed, whichever archive it came from.
function LobbyView.PackInstalled()
  return Extension.XUtils.GetLoadManager():ExistSubpack(LobbyView.packName .. ".manifest", true)
end

-- What a failed download's code means, in a few words.
local failures = { ["1"] = "damaged download", ["2"] = "could not install", ["4"] = "bad address", ["5"] = "no connection" }

function LobbyView.OnPackClick()
  local title = LobbyView.packTitle
  if LobbyView.PackInstalled() then LobbyView.status(title .. " installed") return end
  if LobbyView.downloading then return end
  local XUtils = Extension.XUtils
  local load, app = XUtils.GetLoadManager(), XUtils.GetAppManager()
  local base = LobbyView.ContentBase()
  LobbyView.downloading = true
  LobbyView.status(title .. ": downloading")
  local function finish(text)
    LobbyView.downloading = false
    app:Broadcast(Framework.AppEvent.HideLoadingBar)
    LobbyView.status(text)
  end
  -- The archive's name carries its digest: take it from the server's listing of packs.
  Extension.XNetwork.Request(base .. "/packs/", nil, function(ok, body)
    local name = ok and body and string.match(body, LobbyView.packName .. "%.%x+")
    if not name then
      log("LobbyView: no pack " .. LobbyView.packName .. " on " .. base)
      finish(title .. ": not on the server")
      return
    end
    load:LoadSubpack(base .. "/packs/" .. name, function(s, a)
      if s == 1 then
        app:BroadcastSF(Framework.AppEvent.ShowLoadingBar, "Downloading " .. title .. "...", tonumber(a) or 0)
      elseif s == 2 and LobbyView.PackInstalled() then
        finish(title .. " installed")
      elseif s == 3 then
        finish(title .. ": " .. (failures[tostring(a)] or "download failed"))
      elseif s == 4 then
        finish(title .. ": the server refused")
      end
    end, false, false)
  end, true)
  load:LoadWheelConfig(base .. "/wheels/" .. LobbyView.wheelFile, function(s)
    if s == 2 then log("LobbyView.Wheel " .. tostring(load:GetWheelConfigUri("wheel1"))) end
  end, true)
  local bannerUrl = base .. "/pictures/" .. LobbyView.bannerFile
  load:LoadTexture(bannerUrl, function(s)
    if s == 2 then
      XUtils.GetTextureManager():LocalTexture(LobbyView.banner, bannerUrl, nil)
      LobbyView.bannerShown = true
      log("LobbyView.Banner shown")
    end
  end)
end

-- The sign-in button: a Facebook login through the SDK; the answer's user id, or why there is none,
-- shows under the button.
function LobbyView.InitSignIn(go)
  LobbyView.signInLabel = label(go, "SignInStatus")
  go:GetComponent("LuaBehaviour"):AddClick(go.Transform:Find("SignInButton").SceneObject, LobbyView.OnSignInClick)
end

function LobbyView.signIn(text)
  LobbyView.signInLabel.Text = text
  log("LobbyView.SignIn " .. text)
end

function LobbyView.OnSignInClick()
  LobbyView.signIn("Signing in...")
  Framework.SdkManager.Execute(1, 2, '{"relogin":true,"scopes":["public_profile"]}', LobbyView.OnSignedIn)
end

function LobbyView.OnSignedIn(json)
  local code = tonumber(string.match(json or "", '"code"%s*:%s*(%-?%d+)'))
  local user = string.match(json or "", '"userid"%s*:%s*"([^"]*)"')
  if code == 1 then
    LobbyView.signIn("Signed in: " .. tostring(user))
  elseif code == 2 then
    LobbyView.signIn("Sign-in cancelled")
  else
    LobbyView.signIn("Sign-in failed (" .. tostring(code) .. ")")
  end
end
