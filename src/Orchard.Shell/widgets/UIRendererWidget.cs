// A widget place for a renderer on the same object (particles, a mesh): the renderer draws at the
// widget's depth among its panel's draw calls, on a private copy of its material whose render
// queue follows that place, so the shared material asset never changes.
using Orchard.Engine;
using Orchard.Ui;

public class UIRendererWidget : RendererSlot
{
    [NotSerialized] public Renderer? uiRenderer;
    [NotSerialized] public Panel? mPanel;
    [NotSerialized] public Material? rendererMaterial;
    [NotSerialized] public Material? newMat;

    protected override void OnEnable()
    {
        base.OnEnable();
        uiRenderer = Renderer;
        mPanel = Panel;
        if (uiRenderer is null) return;
        rendererMaterial ??= uiRenderer.SharedMaterial;
        if (rendererMaterial is null) return;
        newMat?.Unload();
        newMat = new Material(rendererMaterial);
        uiRenderer.SharedMaterial = newMat;
    }

    protected override void OnDisable()
    {
        if (uiRenderer is not null && EngineObject.IsAlive(uiRenderer) && rendererMaterial is not null)
            uiRenderer.SharedMaterial = rendererMaterial;
        base.OnDisable();
    }

    protected override void OnRenderQueueAssigned(int renderQueue) => SetRenderQueue(renderQueue);

    /// <summary>Puts the renderer's copy of its material on <paramref name="renderqueue"/>, copying again when something replaced the material.</summary>
    public void SetRenderQueue(int renderqueue)
    {
        var r = uiRenderer;
        if (r is null || !EngineObject.IsAlive(r)) return;
        var current = r.SharedMaterial;
        if (current is null && rendererMaterial is null) return;
        if (current is not null && !ReferenceEquals(current, newMat)
            && (rendererMaterial is null || newMat is null || current.Name != newMat.Name))
        {
            // Something replaced the material: it is the original from now on, with a copy of its own.
            rendererMaterial = current;
            newMat?.Unload();
            newMat = new Material(current);
        }
        if (newMat is null) return;
        if (!ReferenceEquals(r.SharedMaterial, newMat)) r.SharedMaterial = newMat;
        newMat.RenderQueue = renderqueue;
    }

    protected override void OnDestroy()
    {
        mPanel = null;
        uiRenderer = null;
        newMat?.Unload();
        newMat = null;
        base.OnDestroy();
    }
}
