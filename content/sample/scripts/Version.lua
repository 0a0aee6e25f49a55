-- The entry file: the shell runs it, then calls Version.OnLaunch.
Version = Version or {}
Version.name = "sample"

function Version.OnLaunch()
  require "Game"
  Game.Start()
end
