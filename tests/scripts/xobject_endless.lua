-- A reel of the slot machine: speed, play, pause and the update callback through the helpers.
local c = require "check"
local X = Extension.XObject

local root = Extension.XUtils.GetViewManager().view.SceneObject
local machine = Extension.XUtils.GetViewManager():CreatePrefab("ReelMachine", root)
local reel = X.Find(machine, "Reel0")
local updates = 0
X.AddEndlessWrapUpdateItemEvent(reel, function(item, wrap, state) updates = updates + 1 end)
X.SetEndlessWrapSpeed(reel, 7)
local frames = 0
UpdateBeat:Add(function()
    frames = frames + 1
    if frames == 2 then
        X.PlayEndlessWrapAnim(reel, 900)
        X.PauseEndlessWrapAnim(reel)
        X.ResumeEndlessWrapAnim(reel)
    elseif frames == 20 then
        c.eq(true, updates > 0, "items updated while spinning")
        X.StopEndlessWrapAnim(reel, true)
        c.done("xobject_endless")
    end
end)
