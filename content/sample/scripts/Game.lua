-- The game's top module: what the shell calls as the application's life goes on.
Game = Game or {}
local log = Version.log

function Game.OnPause()
  Game.paused = true
  log("Game.OnPause")
end

function Game.OnResume()
  Game.paused = false
  log("Game.OnResume")
end

-- key is 27, the back key (Escape on the desktop)
function Game.OnKeyboard(key)
  log("Game.OnKeyboard " .. tostring(key))
end

function Game.OnDestroy()
  log("Game.OnDestroy")
end
