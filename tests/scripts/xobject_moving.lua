-- The carousel and the ticker: move type, spacing-move callback slot and automatic rolling.
local c = require "check"
local X = Extension.XObject

local root = Extension.XUtils.GetViewManager().view.SceneObject
local views = Extension.XUtils.GetViewManager()
local carousel = views:CreatePrefab("ListCarousel", root)
local ticker = views:CreatePrefab("ListTicker", root)
X.AddOnSpcingMoveEndEvent(carousel, function() end)
local rolled = 0
X.AddRollingScrollUpdateItemEvent(ticker, function(item, index) rolled = rolled + 1 end)
local frames = 0
UpdateBeat:Add(function()
    frames = frames + 1
    if frames == 2 then
        X.SetMoveWrapScrollMoveType(carousel, 0, 2, 4, 12)
        X.SetDoAutoRollingScroll(ticker, 3)
        c.eq(true, rolled > 0, "ticker rows filled")
        X.ResetRollingScrollPosition(ticker)
        c.done("xobject_moving")
    end
end)
