-- The log front and the cheat input.
local c = require "check"
local G = Extension.XDebug

G.Log("fixture info line")
G.LogWarning("fixture warning line")
G.LogError("fixture error line")
G.Break()
c.eq("", G.GetCheatInput(), "no console, no cheat text")
c.done("debug")
