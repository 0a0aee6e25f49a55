-- frames: 150
-- The content's banner: its animator enters, hands over to the idle loop at the entrance's end
-- and holds the entrance's last frame; a replay starts the entrance again, a play of the state
-- it is in carries on; the star's clip player restarts its clip; unknown names are errors.
local c = require "check"
local T, X = Extension.XTween, Extension.XObject

local template = Extension.XUtils.GetResManager():LoadPrefab("Banner")
assert(template, "the content has a Banner template")
local banner = X.Copy(template)
X.SetParent(banner, c.onView("bannerHolder"))
local star = X.Find(banner, "Star")

c.fails(function() T.PlayAnimator(banner, "leave") end, 'has no animator state "leave"', "unknown state")
c.fails(function() T.PlayAnimation(star, "Shine") end, 'has no clip "Shine"', "unknown clip")
c.fails(function() T.PlayAnimation(banner, "StarPulse") end, "has no ClipAnimation", "no clip player")

StartCoroutine(function()
    WaitForFrames(3)
    c.eq(true, X.GetScale(banner).x < 0.9, "entering: still small")
    WaitForFrames(60)                         -- the entrance (0.6 s) and the fade (0.2 s) are over
    c.near(1, X.GetScale(banner).x, "the entrance's last frame is kept into the idle loop", 1e-3)
    c.near(1, banner:GetComponent("Widget").Alpha, "faded in", 1e-3)
    T.PlayAnimator(banner, "enter")           -- not the state it is in: goes there at its start
    WaitForFrames(2)
    local early = X.GetScale(banner).x
    c.eq(true, early < 0.6, "a play of another state starts it (" .. early .. ")")
    T.PlayAnimator(banner, "enter")           -- the state it is in: carries on
    WaitForFrames(2)
    c.eq(true, X.GetScale(banner).x > early, "a play of the current state carries on")
    T.ReplayAnimator(banner, "enter")
    WaitForFrames(1)
    c.eq(true, X.GetScale(banner).x < early, "a replay starts the state again")

    T.PlayAnimation(star, "StarPulse")
    c.near(1, X.GetScale(star).x, "a clip plays from its start", 1e-3)
    WaitForFrames(12)
    c.eq(true, X.GetScale(star).x > 1.1, "the star swells")
    c.done("animator")
end)
