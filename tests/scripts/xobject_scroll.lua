-- The long list: panel members, the scroll moves, and the recycling list's callbacks and index.
local c = require "check"
local X = Extension.XObject

local root = Extension.XUtils.GetViewManager().view.SceneObject
local list = Extension.XUtils.GetViewManager():CreatePrefab("ListLong", root)
local size = X.GetPanelClipSize(list)
c.eq(600, size.x, "clip width") c.eq(720, size.y, "clip height")
c.eq(20, X.GetPanelDepth(list), "panel depth")
X.SetPanelDeath(list, 21)
c.eq(21, X.GetPanelDepth(list), "panel depth set")
c.eq(0, X.GetPanelClipSoftSize(list).x, "hard clip has no softness")

local filled = {}
X.AddWrapScrollUpdateItemEvent(list, function(item, index) filled[#filled + 1] = index end)
local frames = 0
UpdateBeat:Add(function()
    frames = frames + 1
    if frames == 2 then
        c.eq(true, X.IsScrollShouldMoveVertically(list), "long content")
        c.eq(false, X.IsScrollShouldMoveHorizontally(list), "not across")
        filled = {}
        X.ResetWrapScrollToIndex(list, 50)
        local seen = false
        for _, i in ipairs(filled) do if i == 50 then seen = true end end
        c.eq(true, seen, "index 50 filled")
        X.SetWrapScrollMaxIndex(list, 10)
        c.eq(-1, X.ListBottomDirectionOfClipBottom(list), "the list ends below the clip")
        X.ScrollToPivot(list, 1)
        c.eq(true, list:GetComponent("SpringPanel") ~= nil, "spring towards the top")
        c.done("xobject_scroll")
    end
end)
