-- Tween helpers as a game calls them: a move and a path with their callbacks, the scale form a
-- whole fourth number picks, a window closed on no object, and a reused flight parameter object.
local c = require "check"
local T, X = Extension.XTween, Extension.XObject

local go = c.onView("mover")
local calls = { move = 0, path = 0, scale = 0, close = 0 }
X.SetLocalPosition(go, Vector3.New(0, 0, 0))
T.Move(go, 0.1, Vector3.New(10, 0, 0), function() calls.move = calls.move + 1 end)

local walker = c.onView("walker")
T.MovePath(walker, { Vector3.New(0, 20, 0), Vector3.New(30, 20, 0) }, 0.1, 1, function() calls.path = calls.path + 1 end)

local grower = c.onView("grower")
T.Scale(grower, 0.1, 2, 1, function() calls.scale = calls.scale + 1 end) -- ease 1, not a delay

T.CloseWindow(nil, 0.1, function() calls.close = calls.close + 1 end)
c.eq(1, calls.close, "close on no object calls at once")

local a = BezierFlyArgs.New()
a.to = Vector3.New(400, 0, 0)
c.eq(3, #a:GetVecs(), "control points")
local again = a:GetVecs()
c.eq(3, #again, "control points on a second call")
c.vec(200, 300, 0, again[1], "middle control point") -- arrays from the shell count from 0
a.smooth = 0
c.fails(function() T.CustomBezierFly(go, a, nil) end, "smooth must be at least 1", "smooth 0")
c.eq(0, T.Bezier({ Vector3.New(0, 0, 0), Vector3.New(10, 0, 0) }, 0).x, "bezier start")

StartCoroutine(function()
    WaitForFrames(15)
    c.vec(10, 0, 0, X.GetLocalPosition(go), "moved")
    c.vec(30, 20, 0, X.GetLocalPosition(walker), "walked the path")
    c.near(2, X.GetScale(grower).x, "grown")
    c.eq(1, calls.move, "move callback")
    c.eq(1, calls.path, "path callback")
    c.eq(1, calls.scale, "scale callback")
    c.eq(1, calls.close, "close callback still once")
    c.done("tweens")
end)
