-- Touch hooks installed and removed on a row; input members name the missing field.
local c = require "check"
local X = Extension.XObject

local go = c.onView("cell")
X.AddDrag(go, function() end)
X.AddDrag(go, function() end)
X.AddPress(go, function() end)
X.AddOnSelect(go, function() end)
X.AddDragOver(go, function() end)
local listener = go:GetComponent("EventListener")
c.eq(true, listener ~= nil, "listener made on first use")
X.RemoveDrag(go) X.ClearPress(go) X.RemoveOnSelect(go, function() end) X.RemoveDragOver(go)
c.fails(function() X.AddInputSubmit(go, function() end) end, "has no InputField", "input without a field")
c.fails(function() X.GetInput(go) end, "has no InputField", "value without a field")
X.SetInputType(go, 2)
c.done("xobject_hooks")
