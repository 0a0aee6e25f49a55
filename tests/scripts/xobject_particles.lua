-- Renderer, particle, mask and layout members on an object without those components: the
-- unguarded ones name what is missing, the guarded ones answer as for nothing there.
local c = require "check"
local X = Extension.XObject

local go = c.onView("fx")
for _, f in ipairs({
    function() X.PlayParticle(go) end, function() X.StopParticle(go) end,
    function() X.PauseParticle(go) end, function() X.ClearParticle(go) end,
}) do
    c.fails(f, "has no ParticleSystem", "particle member")
end
c.eq(false, X.IsParticleAlive(go), "no particles are alive on an object without a system")
X.SetParticleVisibleInChildren(go, false)
c.fails(function() X.SetRendererValue(go, "_Alpha", 0.5) end, "has no Renderer", "renderer value")
c.fails(function() X.SetMeshRendererSortingOrder(go, 3) end, "has no MeshRenderer", "mesh sorting order")
c.fails(function() X.UpdateLayout(go) end, "has no UILayout", "layout")
c.fails(function() X.ResetCustomTextureMask(go) end, "has no UITextureMask", "mask")
X.DoAdaption(go)
c.done("xobject_particles")
