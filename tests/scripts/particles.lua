-- frames: 240
-- The content's spark burst as a game drives it: it plays as it appears, a stop lets the live
-- sparks finish, a clear empties it at once, and a paused system keeps its sparks.
local c = require "check"
local X = Extension.XObject

local function spawn(name)
    local prefab = Extension.XUtils.GetResManager():LoadPrefab("SparkBurst")
    assert(prefab, "the content has a SparkBurst template")
    local go = X.Copy(prefab)
    go.Name = name
    X.SetParent(go, c.onView(name .. "Holder"))
    return go
end

local sparks, cleared, paused = spawn("sparks"), spawn("cleared"), spawn("paused")

StartCoroutine(function()
    WaitForFrames(3)
    c.eq(true, X.IsParticleAlive(sparks), "sparks alive once shown")
    X.StopParticle(sparks)
    X.ClearParticle(cleared)
    X.StopParticle(cleared)
    X.PauseParticle(paused)
    c.eq(false, X.IsParticleAlive(cleared), "a cleared, stopped burst is dead at once")
    WaitForFrames(6)
    c.eq(true, X.IsParticleAlive(sparks), "stopped sparks live on until each one dies")
    -- the longest spark lives 1.3 s (78 frames at 60 a second)
    local frames = 0
    while X.IsParticleAlive(sparks) and frames < 150 do
        WaitForFrames(1)
        frames = frames + 1
    end
    c.eq(false, X.IsParticleAlive(sparks), "every spark has died")
    c.eq(true, frames > 30 and frames < 80, "the last spark died when its life ran out (" .. frames .. " frames after the stop)")
    c.eq(true, X.IsParticleAlive(paused), "a paused burst keeps its sparks")
    Extension.XTween.PlayParticle(sparks)
    WaitForFrames(2)
    c.eq(true, X.IsParticleAlive(sparks), "played again")
    c.done("particles")
end)
