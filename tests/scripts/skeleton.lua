-- frames: 150
-- The content's coin in a skeleton holder through the skeleton helpers: a missing skeleton is
-- false and changes nothing, the coin loads once, a looping spin calls back after its first
-- cycle only, and objects without a skeleton are skipped.
local c = require "check"
local T, X = Extension.XTween, Extension.XObject

local template = Extension.XUtils.GetResManager():LoadPrefab("SkeletonHolder")
assert(template, "the content has a SkeletonHolder template")
local holder = X.Copy(template)
X.SetParent(holder, c.onView("coinHolder"))
local bare = c.onView("bare")

c.eq(false, T.InitSpine(holder, "NoSuchSkeleton", false), "a missing skeleton")
c.eq(false, T.InitSpine(bare, "Coin", false), "an object without a skeleton")
c.eq(true, T.InitSpine(holder, "Coin", false), "the coin")
c.eq(true, T.InitSpine(holder, "Coin", true), "the coin again: already there")
local spun, skipped = 0, 0
T.PlaySpine(bare, "spin", true, 0, function() skipped = skipped + 1 end)
T.PlaySpine(holder, "spin", true, 0, function() spun = spun + 1 end)
c.fails(function() T.PlaySpine(holder, "dance", true, 0, nil) end, "dance", "an animation the coin lacks")

StartCoroutine(function()
    WaitForFrames(30)                 -- under one 0.8 s cycle
    c.eq(0, spun, "no call before the first cycle ends")
    WaitForFrames(90)                 -- two more cycles
    c.eq(1, spun, "a looping spin calls back once")
    c.eq(0, skipped, "nothing plays on an object without a skeleton")
    T.SetSpineTimeScale(holder, 0)
    T.StopSpine(holder)
    c.done("skeleton")
end)
