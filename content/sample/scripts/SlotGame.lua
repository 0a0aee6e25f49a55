-- The slot game opened from the lobby: music, coins from a pool, a player photo and a way back.
-- The shell calls Awake with the game's root screen, made in the game scene.
SlotGame = SlotGame or {}
local log = Version.log

local COIN_EVERY = 0.4
local FALL_SECONDS = 1.2

-- The lobby's two game buttons: "Play" opens the game sideways, "Play upright" turns the screen.
function SlotGame.AddLobbyButtons(lobby)
  local behaviour = lobby:GetComponent("LuaBehaviour")
  behaviour:AddClick(lobby.Transform:Find("PlayGameButton").SceneObject, function()
    Extension.XUtils.GetSoundManager():PlayEffect("Click")
    log("SlotGame: Play")
    SlotGame.Enter(4)
  end)
  behaviour:AddClick(lobby.Transform:Find("PlayUprightButton").SceneObject, function()
    Extension.XUtils.GetSoundManager():PlayEffect("Click")
    log("SlotGame: Play upright")
    SlotGame.Enter(3)
  end)
end

function SlotGame.Enter(status)
  local game = Extension.XUtils.GetGameManager()
  game:EnterGame("SlotGame", function(root)
    log("SlotGame entered, status " .. status)
  end, status)
end

function SlotGame.Awake(go)
  SlotGame.go = go
  SlotGame.coins = go.Transform:Find("Coins").SceneObject
  local game = Extension.XUtils.GetGameManager()
  game:CreatePool("coins", 6, 24, "Coin")
  Extension.XUtils.GetSoundManager():PlayMusic("SlotMusic")

  local back = go.Transform:Find("BackButton").SceneObject
  go:GetComponent("LuaBehaviour"):AddClick(back, SlotGame.OnBackClick)

  -- The player's photo comes from the content server when there is one; the default shows until then.
  local base = Framework.AppConfig.HttpUrl
  if base ~= nil and base ~= "" then
    local photo = go.Transform:Find("Photo").SceneObject
    Extension.XUtils.GetTextureManager():RemoteTexture(photo, base .. "/pictures/player.png", function(url, ok)
      log("SlotGame photo " .. tostring(ok))
    end)
  end

  SlotGame.dropping = StartCoroutine(SlotGame.DropCoins)
  log("SlotGame.Awake")
end

-- One coin every little while, each falling across the screen and going back to the pool; one
-- routine moves them all.
function SlotGame.DropCoins()
  local game = Extension.XUtils.GetGameManager()
  local falling, n, untilNext = {}, 0, COIN_EVERY
  while true do
    WaitForFrames(1)
    local dt = Engine.Time.DeltaTime
    untilNext = untilNext - dt
    if untilNext <= 0 then
      untilNext = untilNext + COIN_EVERY
      n = n + 1
      falling[#falling + 1] = { go = game:GetPool("coins", SlotGame.coins), x = ((n * 97) % 600) - 300, t = 0, n = n }
    end
    for i = #falling, 1, -1 do
      local c = falling[i]
      c.t = c.t + dt
      if c.t >= FALL_SECONDS then
        table.remove(falling, i)
        game:ReleasePool("coins", c.go)
        if c.n % 3 == 0 then Extension.XUtils.GetSoundManager():PlayEffect("CoinDrop") end
      else
        c.go.Transform.LocalPosition = Vector3.New(c.x, 320 - 640 * (c.t / FALL_SECONDS), 0)
      end
    end
  end
end

function SlotGame.OnBackClick(button)
  log("SlotGame back")
  SlotGame.Leave()
end

function SlotGame.Leave()
  if SlotGame.dropping ~= nil then StopCoroutine(SlotGame.dropping) SlotGame.dropping = nil end
  local game = Extension.XUtils.GetGameManager()
  Extension.XUtils.GetSoundManager():StopMusic()
  game:RotateScreenOrientation(true, 0)
  game:ExitGame(function()
    log("SlotGame left, screen " .. Engine.Screen.Width .. "x" .. Engine.Screen.Height)
    Lobby.OnGameClosed()
  end)
end

function SlotGame.OnDestroy()
  log("SlotGame.OnDestroy")
end
