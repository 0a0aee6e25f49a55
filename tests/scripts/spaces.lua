-- Positions in local and world space, relative offsets and the hiding convention.
local c = require "check"
local X = Extension.XObject

local a = c.onView("spaces_a")
local b = X.NewGameObject(a, "spaces_b")
X.SetLocalPosition(a, Vector3.New(10, 20, 0))
X.SetLocalPosition(b, Vector3.New(1, 2, 3))
X.SetLocalX(b, 5) X.SetLocalY(b, 6)
c.vec(5, 6, 3, X.GetLocalPosition(b), "local position")
c.vec(15, 26, 0, X.GetRelativePosition(a, b), "relative to the parent")
c.vec(5, 6, 0, X.GetRelativePosition(b, b), "relative to itself")
c.fails(function() X.GetRelativePosition(c.onView("nobody"), b) end, "has no ancestor named \"nobody\"", "relative off the tree")

local p = Vector3.New(3, 4, 0)
local back = X.WorldToLocal(b, X.LocalToWorld(b, p))
c.vec(3, 4, 0, back, "local to world and back")
X.SetPosition(b, X.GetPosition(a))
c.vec(0, 0, 0, X.GetLocalPosition(b), "world position of the parent")

X.SetVisible(b, false)
c.eq(false, X.IsVisible(b), "hidden")
c.eq(100000, X.GetLocalPosition(b).z, "hidden z")
X.SetVisible(b, true)
c.eq(0, X.GetLocalPosition(b).z, "shown z")
X.SetLocalPosition(b, Vector3.New(0, 0, 100000))
c.eq(false, X.IsVisible(b), "z 100000 set by hand")

X.SetScale(b, Vector3.New(2, 3, 1)) c.vec(2, 3, 1, X.GetScale(b), "scale")
X.SetLocalRotation(b, Vector3.New(0, 0, 45)) c.near(45, X.GetLocalRotation(b).z, "rotation")
X.SetToTransform(a, b) c.vec(2, 3, 1, X.GetScale(a), "copied scale")
c.fails(function() X.SetLocalPosition(b, 1, 2) end, "invalid arguments to method: Extension.XObject.SetLocalPosition")
c.done("spaces")
