-- The lobby screen's module: the shell calls Awake with the screen, Start on its first frame and
-- OnDestroy when it goes away.
LobbyView = LobbyView or {}
local log = Version.log

function LobbyView.Awake(go)
  LobbyView.go = go
  LobbyView.clicks = 0
  LobbyView.titleLabel = go.Transform:Find("Title").SceneObject:GetComponent("Label")
  local button = go.Transform:Find("PlayButton").SceneObject
  go:GetComponent("LuaBehaviour"):AddClick(button, LobbyView.OnPlayClick)
  SlotGame.AddLobbyButtons(go)
  log("LobbyView.Awake")
end

function LobbyView.Start()
  log("LobbyView.Start")
end

-- The play button's handler: the title changes and the click sound plays.
function LobbyView.OnPlayClick(button)
  LobbyView.clicks = LobbyView.clicks + 1
  LobbyView.title = "Good luck! (" .. LobbyView.clicks .. ")"
  LobbyView.titleLabel.Text = LobbyView.title
  -- The sound manager has no playback yet: the play is logged.
  log("LobbyView.OnPlayClick " .. LobbyView.title .. "; play sound Click")
end

function LobbyView.OnDestroy()
  log("LobbyView.OnDestroy")
end
