-- The camera of each layer root, and viewport conversion through it.
local c = require "check"
local X = Extension.XObject
local views = Extension.XUtils.GetViewManager()

for _, root in ipairs({ views.view, views.box, views.portrait }) do
    local go = X.NewGameObject(root.SceneObject, "cam_probe")
    c.eq(true, X.GetCamera(go) == root.SceneObject:GetComponent("Camera"), "camera of " .. root.SceneObject.Name)
end

local framed = X.NewGameObject(views.frame.SceneObject, "framed")
c.fails(function() X.GetCamera(framed) end, "which has no camera root", "the frame layer")
local loose = c.onView("loose")
X.SetParent(loose, nil)
X.SetLayer(loose, 0)
c.fails(function() X.GetCamera(loose) end, "is on layer 0", "an unrooted layer")

local go = c.onView("viewport")
X.SetViewportPosition(go, Vector3.New(0.25, 0.75, 0))
local v = X.GetViewportPosition(go)
c.near(0.25, v.x, "viewport x") c.near(0.75, v.y, "viewport y")
local w = X.GetWorldPosition(go, Vector3.New(0.25, 0.75, 0))
c.vec(w.x, w.y, w.z, X.GetPosition(go), "viewport to world")
c.vec(0, 0, 0, X.GetLocalPositionByViewport(go, Vector3.New(0.25, 0.75, 0)), "viewport in local space")
c.done("cameras")
