-- Behaviours, touch areas and component errors.
local c = require "check"
local X = Extension.XObject

local go = c.onView("button")
X.AddBoxCollider(go, Vector3.New(40, 30, 0))
X.AddBoxCollider(go, Vector3.New(50, 60, 0))
X.SetButton(go, false)
X.SetEnable(go, "BoxCollider", true)
X.SetEnable(go, false)
X.RemoveComponent(go, "Transform")
X.RemoveBoxCollider(go)
X.SetUIButtonState(go, true)
X.SetButtonSprite(go, 1, "play")
X.SetButtonScale(go, Vector3.New(1.1, 1.1, 1), 0)
c.fails(function() X.SetWidth(go, 10) end, "has no Widget", "an unguarded member without its component")
c.fails(function() X.ChildCount(nil) end, "XObject.ChildCount: object is missing", "a nil object")
X.SetActive(nil, false)
X.SetActive(go, false)
c.eq(false, X.IsActive(go), "inactive")
c.done("components")
