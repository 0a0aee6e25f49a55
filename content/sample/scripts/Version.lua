-- The entry file: the shell runs it, then calls Version.OnLaunch (once per process), or
-- Version.OnVersion after a content reload.
Version = Version or {}
Version.name = "sample"

local function log(text)
  print(text)
  io.stdout:flush()
end
Version.log = log

function Version.OnLaunch()
  log("Version.OnLaunch")
  require "Game"
  require "Native"
  require "ServerConfig"
  require "SocketManager"
  require "LobbyView"
  require "SlotGame"
  local app = Extension.XUtils.GetAppManager()
  app:BroadcastSF(Framework.AppEvent.ShowLoadingBar, "Starting...", 1)
  Extension.XUtils.GetViewManager():CreateView("LobbyView", function(view)
    log("LobbyView opened")
    app:OnGameReady()
    app:Broadcast(Framework.AppEvent.EnterLobby)
    Version.OpenLinkedGame()
  end)
end

-- A link that names a game ("...?game=upright" or "...?game=play") opens it straight from the lobby.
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
