-- Sprites and pictures on a list row: names, the grey marker, and the switch to a remote picture
-- and back, keeping the row's size and depth with one widget on it.
local c = require "check"
local X = Extension.XObject

local root = Extension.XUtils.GetViewManager().view.SceneObject
local list = Extension.XUtils.GetViewManager():CreatePrefab("ListLong", root)
local row = X.Find(list, "row0")
X.SetSprite(row, "button", false)
c.eq(560, X.GetSize(row).x, "no resize without isPerfect")
c.eq(false, X.TrySetSprite(row, "no_such_sprite"), "missing sprite")
c.eq(true, X.TrySetSprite(row, "button", false), "sprite of the atlas")
X.SetGray(row, true)
c.near(0.999, row:GetComponent("Widget").Color.g, "grey marker")
X.SetGray(row, false)
c.eq(1, row:GetComponent("Widget").Color.r, "white again")
c.eq(0, X.GetAtlasSpriteDataList("NoSuchAtlas").Length, "missing atlas")

local depth = X.GetDepth(row)
X.SetTexture(row, "LobbyAtlas", "http://127.0.0.1:1/none.png", "")
c.eq(true, row:GetComponent("TextureWidget") ~= nil, "picture widget")
c.eq(true, row:GetComponent("Sprite") == nil, "sprite gone at once")
c.eq(560, X.GetSize(row).x, "picture width") c.eq(depth, X.GetDepth(row), "picture depth")
X.SetTexture(row, "LobbyAtlas", "button", "")
c.eq(true, row:GetComponent("TextureWidget") == nil, "picture gone at once")
c.eq(76, X.GetSize(row).y, "sprite height back")
c.done("xobject_sprites")
