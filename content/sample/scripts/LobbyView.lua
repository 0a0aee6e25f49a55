-- The lobby screen's module: the shell calls Awake with the screen, Start on its first frame and
-- OnDestroy when it goes away.
LobbyView = LobbyView or {}
local log = Version.log

function LobbyView.Awake(go)
  LobbyView.go = go
  LobbyView.clicks = 0
  LobbyView.titleLabel = go.Transform:Find("Title").SceneObject:GetComponent("Label")
  local behaviour = go:GetComponent("LuaBehaviour")
  behaviour:AddClick(go.Transform:Find("PlayButton").SceneObject, LobbyView.OnPlayClick)
  behaviour:AddClick(go.Transform:Find("PlayUprightButton").SceneObject, LobbyView.OnPlayUprightClick)
  log("LobbyView.Awake")
end

function LobbyView.Start()
  log("LobbyView.Start")
end

-- The play button's handler: the title changes, the click sound plays and the game opens sideways.
function LobbyView.OnPlayClick(button)
  LobbyView.clicks = LobbyView.clicks + 1
  LobbyView.title = "Good luck! (" .. LobbyView.clicks .. ")"
  LobbyView.titleLabel.Text = LobbyView.title
  Extension.XUtils.GetSoundManager():PlayEffect("Click")
  log("LobbyView.OnPlayClick " .. LobbyView.title .. "; play sound Click")
  SlotGame.Enter(4)
end

-- The upright play button: the same game, with the screen turned to portrait.
function LobbyView.OnPlayUprightClick(button)
  Extension.XUtils.GetSoundManager():PlayEffect("Click")
  log("LobbyView.OnPlayUprightClick")
  SlotGame.Enter(3)
end

function LobbyView.OnDestroy()
  log("LobbyView.OnDestroy")
end
