-- frames: 90
-- The content's symbol cycle through the frame helpers: a reset shows the first frame and stays
-- there without calling back; a play runs the names in order to the last and calls back once.
local c = require "check"
local T, X = Extension.XTween, Extension.XObject

local template = Extension.XUtils.GetResManager():LoadPrefab("SymbolCycle")
assert(template, "the content has a SymbolCycle template")
local go = X.Copy(template)
X.SetParent(go, c.onView("symbolsHolder"))
local sprite = go:GetComponent("Sprite")
local calls, ended = 0, 0

StartCoroutine(function()
    WaitForFrames(4)
    T.PlayFrame(go, true, function() calls = calls + 1 end)
    c.eq("sym0", sprite.SpriteName, "reset to the first frame")
    WaitForFrames(20)
    c.eq("sym0", sprite.SpriteName, "a reset stays stopped")
    c.eq(0, calls, "a reset never calls back")
    T.PlayFrame(go, function() ended = ended + 1 end)   -- replaces the waiting callback
    WaitForFrames(45)                                    -- six frames at ten a second
    c.eq("sym5", sprite.SpriteName, "played to the last name")
    c.eq(1, ended, "called back once at the end")
    c.eq(0, calls, "the replaced callback was never called")
    T.StopFrame(go, true)
    c.eq("sym0", sprite.SpriteName, "stopped at the first frame")
    c.done("frames")
end)
