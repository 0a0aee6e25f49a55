-- Widget size, depth, alpha and colour from hex text.
local c = require "check"
local X = Extension.XObject

local go = c.onView("panel_bg")
X.AddWidget(go, 30, 40)
X.AddWidget(go, 50, 60)
local size = X.GetSize(go)
c.eq(50, size.x, "width") c.eq(60, size.y, "height")
X.SetSize(go, 7, 8) X.SetWidth(go, 9) X.SetHeight(go, 10)
size = X.GetSize(go)
c.eq(9, size.x, "set width") c.eq(10, size.y, "set height")
X.SetDepth(go, 4) c.eq(4, X.GetDepth(go), "depth")
X.SetAlpha(go, 0.5)

local widget = go:GetComponent("Widget")
X.SetColor(go, "#FFF8")
c.near(136 / 255, widget.Color.a, "short form alpha")
X.SetColor(go, "11223344")
c.near(0x22 / 255, widget.Color.g, "long form without hash")
X.SetColor(go, "red")
c.eq(1, widget.Color.g, "a name is white for widgets")
X.SetColor(go, Color.New(0, 1, 0, 1))
c.eq(0, widget.Color.r, "colour value")
local red = Extension.XUtils.HexToColor("red")
c.eq(1, red.r, "a name for HexToColor") c.eq(0, red.g, "red green")
c.eq(0, Extension.XUtils.HexToColor("fff").a, "no hash added by HexToColor")
c.done("widgets")
