-- The game's top module: what the shell calls on pause and resume.
Game = Game or {}

function Game.Start()
  Game.started = true
end

function Game.OnPause(paused)
  Game.paused = paused
end
