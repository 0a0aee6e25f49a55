-- The entry file: the shell runs it, then calls Version.OnLaunch (once per process), or
-- Version.OnVersion after a content reload.
Version = Version or {}
Version.name = "sample"

local function log(text)
  print(text)
  io.stdout:flush()
end
Version.log = log

-- The texts of the device's language ("en" or "zh_tw"), English when there is no such table.
function Version.LoadTexts()
  Framework.AppConfig.IsTrans = true
  local res = Extension.XUtils.GetResManager()
  Version.language = Extension.XDevice.GetLanguageName()
  if not pcall(res.LoadLanguage, res, Version.language) then
    Version.language = "en"
    res:LoadLanguage("en")
  end
end

function Version.T(key)
  return Extension.XUtils.GetResManager():GetText(key)
end

-- A text with its "{0}", "{1}", ... filled in.
function Version.F(key, ...)
  local args = { ... }
  return (string.gsub(Version.T(key), "{(%d)}", function(i) return tostring(args[tonumber(i) + 1]) end))
end

-- The lobby font has no Chinese letters: in Chinese every label under go takes the font of the
-- "ZhFont" template instead.
function Version.UseFont(go)
  if Version.language ~= "zh_tw" then return end
  local function walk(t)
    if t.SceneObject:GetComponent("Label") then Extension.XObject.SetBitmapFont(t.SceneObject, "ZhFont") end
    for i = 0, t.ChildCount - 1 do walk(t:GetChild(i)) end
  end
  walk(go.Transform)
end

function Version.OnLaunch()
  log("Version.OnLaunch")
  require "class"
  require "EventBus"
  require "Game"
  require "Native"
  require "ServerConfig"
  require "SocketManager"
  require "Login"
  require "TopBar"
  require "Lobby"
  require "DownloadBox"
  require "Help"
  require "Lab"
  require "SlotGame"
  Version.LoadTexts()
  local app = Extension.XUtils.GetAppManager()
  local views = Extension.XUtils.GetViewManager()
  app:BroadcastSF(Framework.AppEvent.ShowLoadingBar, Version.T("starting"), 1)
  views:CreateFrame("TopBar", nil)
  views:CreateView("Lobby", function(view)
    log("Lobby opened")
    app:OnGameReady()
    app:Broadcast(Framework.AppEvent.EnterLobby)
    Login.Start()
    Version.OpenLinkedGame()
  end)
end

-- A link that names a game ("...?game=upright" or "...?game=play") opens the lab's game at once.
function Version.OpenLinkedGame()
  local link = NativeCall.GetSchemeData() or ""
  local which = link:match("[?&]game=(%a+)")
  if which == nil then return end
  NativeCall.ClearSchemeData()
  log("Version: the link opens the " .. which .. " game")
  SlotGame.Enter(which == "upright" and 3 or 4)
end

function Version.OnVersion()
  log("Version.OnVersion")
end
