-- A row label: text as set, the clamp on a narrow label, gradient and effect colours.
local c = require "check"
local X = Extension.XObject

local root = Extension.XUtils.GetViewManager().view.SceneObject
local list = Extension.XUtils.GetViewManager():CreatePrefab("ListLong", root)
local label = X.Find(list, "row0/label")
X.SetLabel(label, "hello")
c.eq("hello", X.GetLabel(label), "text as set")
X.SetLabelOverFlowMethod(label, 1)
X.SetSize(label, 120, 40)
local long = "a rather long name that cannot fit"
X.SetClampLabel(label, long)
local shown = X.GetLabel(label)
c.eq("...", shown:sub(-3), "clamped with three full stops: " .. shown)
c.eq(true, #shown < #long, "shorter than the text")
X.SetClampLabel(label, "ok")
c.eq("ok", X.GetLabel(label), "a text that fits")
X.SetLabelGradient(label, "#ff0000", "#00ff00", false)
c.eq(false, label:GetComponent("Label").ApplyGradient, "gradient off")
X.SetLabelEffect(label, "00f")
c.eq(1, label:GetComponent("Label").EffectColor.b, "effect colour")
c.done("xobject_labels")
