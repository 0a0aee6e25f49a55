-- Renderer and particle members are registered and say that their component is not here yet.
local c = require "check"
local X = Extension.XObject

local go = c.onView("fx")
for _, f in ipairs({
    function() X.PlayParticle(go) end, function() X.StopParticle(go) end,
    function() X.IsParticleAlive(go) end, function() X.SetParticleVisibleInChildren(go, false) end,
    function() X.SetRendererValue(go, "_Alpha", 0.5) end, function() X.SetMeshRendererSortingOrder(go, 3) end,
}) do
    c.fails(f, "ParticleSystem is not available yet", "particle member")
end
c.fails(function() X.UpdateLayout(go) end, "UILayout is not available yet", "layout")
c.fails(function() X.ResetCustomTextureMask(go) end, "UITextureMask is not available yet", "mask")
c.done("xobject_particles")
