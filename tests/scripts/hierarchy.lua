-- Finding, counting, removing, copying and ordering children.
local c = require "check"
local X = Extension.XObject

local list = c.onView("list")
local a = X.NewGameObject(list, "a")
local b = X.NewGameObject(a, "b")
local s = X.NewGameObject(list, "s")
c.eq(true, X.Find(list, "a/b") == b, "find by path")
c.eq(true, X.Find(list, 1) == s, "find by index")
c.eq(nil, X.Find(list, ""), "empty path")
c.eq(true, X.Peer(a, "s") == s, "peer")
c.fails(function() X.Find(list, 5) end, "child index 5 is out of range", "index out of range")

local copy = X.Copy(a)
c.eq("a", copy.Name, "copy keeps the name")
c.eq(3, X.ChildCount(list), "count with the copy")
X.SetSiblingIndex(copy, 0)
c.eq(0, X.GetSiblingIndex(copy), "moved first")
c.eq(0, X.GetSiblingIndex(copy, 9), "the index argument is not used")
X.SetSiblingIndex(copy, 99)
c.eq(2, X.GetSiblingIndex(copy), "clamped to the end")

X.SetLayer(list, 7)
c.eq(7, b.Layer, "layer of the subtree")
local fresh = X.NewGameObject(list, "fresh")
c.eq(7, fresh.Layer, "new object on the parent's layer")

X.RemoveAllChildren(list)
c.eq(4, X.ChildCount(list), "removed children count until the frame ends")
local frames = 0
UpdateBeat:Add(function()
    frames = frames + 1
    -- the file ran before the first frame: that frame's end destroys them, the next sees none
    if frames == 1 then
        c.eq(4, X.ChildCount(list), "still counted during the frame")
    elseif frames == 2 then
        c.eq(0, X.ChildCount(list), "next frame")
        c.done("hierarchy")
    end
end)
