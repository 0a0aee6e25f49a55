-- The accordion list: its fill callback, maximum index and an expanded row.
local c = require "check"
local X = Extension.XObject

local root = Extension.XUtils.GetViewManager().view.SceneObject
local list = Extension.XUtils.GetViewManager():CreatePrefab("ListAccordion", root)
local filled = 0
X.AddExpandScrollUpdateItemEvent(list, function(item, index) filled = filled + 1 end)
local frames = 0
UpdateBeat:Add(function()
    frames = frames + 1
    if frames == 2 then
        X.SetExpandScrollMaxIndex(list, 30, true)
        X.ExpandItem(list, 1, true)
        X.ResetExpandScrollPosition(list)
        c.eq(true, filled > 0, "rows filled")
        c.done("xobject_expand")
    end
end)
