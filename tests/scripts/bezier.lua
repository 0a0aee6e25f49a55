-- frames: 90
-- Curved flights as a game flies coins: a flight parameter object starts at its first point at
-- once and lands on its last, a plain flight arcs above the line, and each callback runs once.
local c = require "check"
local T, X = Extension.XTween, Extension.XObject

local coin = c.onView("coin")
X.SetLocalPosition(coin, Vector3.New(-50, -50, 0))
local a = BezierFlyArgs.New()
a.from = Vector3.New(0, 0, 0)
a.to = Vector3.New(400, 0, 0)
a.duration = 0.5
local landed = 0
T.CustomBezierFly(coin, a, function() landed = landed + 1 end)
c.vec(0, 0, 0, X.GetLocalPosition(coin), "a flight starts at its first point at once")

local arc = c.onView("arc")
local arced = 0
local highest = 0
T.BezierFly(arc, Vector3.New(0, 0, 0), Vector3.New(600, 0, 0), 0.5, function() arced = arced + 1 end)

local three = c.onView("three")
local thirds = 0
T.BezierFly3(three, Vector3.New(0, 0, 0), Vector3.New(500, 100, 0), 0.5, function() thirds = thirds + 1 end, false)

StartCoroutine(function()
    for _ = 1, 45 do
        WaitForFrames(1)
        highest = math.max(highest, X.GetLocalPosition(arc).y)
    end
    c.eq(true, highest > 100, "the plain flight passes well above the line (highest " .. highest .. ")")
    c.vec(400, 0, 0, X.GetLocalPosition(coin), "landed on the last point")
    c.vec(600, 0, 0, X.GetLocalPosition(arc), "the arc lands")
    c.vec(500, 100, 0, X.GetLocalPosition(three), "the third kind lands")
    WaitForFrames(10)
    c.eq(1, landed, "the custom flight's callback ran once")
    c.eq(1, arced, "the arc's callback ran once")
    c.eq(1, thirds, "the third kind's callback ran once")
    c.done("bezier")
end)
