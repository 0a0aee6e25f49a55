// The toolkit's per-world state: live widgets, panels and touch areas; fills every camera's draw
// list when the engine builds them and routes input at the input phase. Headless and windowed alike.
using System.Numerics;
using System.Runtime.InteropServices;
using Orchard.Engine;

namespace Orchard.Ui;

public sealed class UiSystem : IDrawSource
{
    private readonly World _world;
    private readonly List<Widget> _widgets = new();
    private readonly List<Panel> _panels = new();
    private readonly DrawLists _engineLists;
    private readonly Dictionary<CameraDrawList, DrawList> _lists = new();
    private readonly List<DrawList> _ordered = new();
    private readonly List<CameraDrawList> _gone = new();
    private int _generation;
    private bool _panelsSorted = true;
    private int _widgetOrder, _panelOrder;

    private UiSystem(World world)
    {
        _world = world;
        Events = new EventSystem(world, this);
        world.AddSystem(FrameSlot.EventSystem, Events);
        _engineLists = Orchard.Engine.DrawLists.Of(world);
        _engineLists.AddSource(this);
        world.ParentChanged += _ => _generation++;
        WidgetClipChannels.Install(world);
    }

    /// <summary>The toolkit of a world, created on first use.</summary>
    public static UiSystem Of(World world)
        => world.Services.TryGet<UiSystem>(out var ui) ? ui : world.Services.Add(new UiSystem(world));

    public EventSystem Events { get; }

    /// <summary>This frame's draw lists, one per camera, by camera depth.</summary>
    public IReadOnlyList<DrawList> DrawLists => _ordered;

    public DrawList? DrawListOf(Camera camera)
        => _engineLists.ListOf(camera) is { } target && _lists.TryGetValue(target, out var l) ? l : null;

    public IReadOnlyList<Panel> Panels => _panels;
    public int WidgetCount => _widgets.Count;

    /// <summary>Processor milliseconds the last draw-list build took (every source and renderer).</summary>
    public double BuildMilliseconds => _engineLists.BuildMilliseconds;

    // ---- registration ----

    internal void AddWidget(Widget w)
    {
        w.Order = ++_widgetOrder;
        w.PanelGeneration = -1;
        _widgets.Add(w);
    }

    internal void RemoveWidget(Widget w)
    {
        int i = _widgets.IndexOf(w);
        if (i >= 0)
        {
            _widgets[i] = _widgets[^1];
            _widgets.RemoveAt(_widgets.Count - 1);
        }
        w.PanelRef?.Widgets.Remove(w);
        w.PanelRef = null;
        w.PanelGeneration = -1;
    }

    internal void AddPanel(Panel p)
    {
        p.Order = ++_panelOrder;
        _panels.Add(p);
        _panelsSorted = false;
        _generation++;
    }

    internal void RemovePanel(Panel p)
    {
        _panels.Remove(p);
        foreach (var w in p.Widgets) { w.PanelRef = null; w.PanelGeneration = -1; }
        p.Widgets.Clear();
        _generation++;
    }

    internal void MarkPanelsUnsorted() => _panelsSorted = false;

    /// <summary>Finds (and caches) the enabled panel nearest above the widget.</summary>
    internal Panel? ResolvePanel(Widget w)
    {
        if (w.PanelGeneration == _generation) return w.PanelRef;
        Panel? found = null;
        for (var t = w.Transform; t is not null && found is null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Panel p && p.IsActiveAndEnabled) { found = p; break; }
        }
        if (found != w.PanelRef)
        {
            w.PanelRef?.Widgets.Remove(w);
            w.PanelRef = found;
            if (found is not null) { found.Widgets.Add(w); found.OrderDirty = true; }
        }
        w.PanelGeneration = _generation;
        return found;
    }

    // ---- draw lists ----

    void IDrawSource.BeginBuild(World world)
    {
        for (int i = 0; i < _widgets.Count; i++) ResolvePanel(_widgets[i]);
        if (!_panelsSorted)
        {
            _panels.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
            _panelsSorted = true;
        }
        foreach (var p in _panels)
        {
            if (!p.OrderDirty) continue;
            p.Widgets.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
            p.OrderDirty = false;
        }
        _ordered.Clear();
    }

    void IDrawSource.Fill(CameraDrawList target)
    {
        if (!_lists.TryGetValue(target, out var list)) _lists[target] = list = new DrawList(target);
        Build(list);
        _ordered.Add(list);
    }

    void IDrawSource.EndBuild(World world)
    {
        if (_lists.Count > _ordered.Count)
        {
            foreach (var target in _lists.Keys) if (!_ordered.Contains(_lists[target])) _gone.Add(target);
            foreach (var target in _gone) _lists.Remove(target);
            _gone.Clear();
        }
        foreach (var p in _panels) p.OnGeometryUpdated?.Invoke();
    }

    private void Build(DrawList list)
    {
        list.Reset();
        var target = list.Target;
        var cam = list.Camera;
        var view = cam.WorldToViewMatrix;
        float near = cam.NearClip, far = cam.FarClip;
        int queue = 3000;
        foreach (var panel in _panels)
        {
            if (panel.Widgets.Count == 0) continue;
            float alpha = panel.FinalAlpha;
            if (panel.RenderQueue != RenderQueueMode.Automatic) queue = panel.StartingRenderQueue;
            var clip = panel.ClipSource;
            DrawBatch? current = null;
            int firstOfPanel = list.Batches.Count;
            foreach (var w in panel.Widgets)
            {
                if (!cam.SeesLayer(w.SceneObject.Layer)) continue;
                if (w is RendererSlot slot)
                {
                    current = null;
                    var sb = list.NewBatch();
                    Stamp(sb, panel, clip);
                    sb.Slot = slot;
                    var r = slot.Renderer;
                    if (r is not null && r.IsActiveAndEnabled && (sb.Hosted = target.AddRenderer(r, 0, panel.SortingOrder)) is { } item)
                        item.CopyClipFrom(sb);
                    continue;
                }
                if (alpha <= 0f) continue;
                // A texture widget whose texture was unloaded keeps its old quad; it shows nothing.
                if (w is TextureWidget { Texture: null }) continue;
                if (!w.UpdateGeometry(alpha)) continue;
                // Outside the camera's depth range (the hiding convention parks objects far along z).
                float vz = Vector3.Transform(w.WorldVertices[0], view).Z;
                if (vz < near || vz > far) continue;
                var tex = w.MainTexture;
                var mat = ResolveMaterial(w);
                if (current is null || current.Texture != tex || current.Material != mat)
                {
                    current = list.NewBatch();
                    Stamp(current, panel, clip);
                    current.Texture = tex;
                    current.Material = mat;
                    current.SortingOrder = panel.SortingOrder;
                    target.Add(current);
                    panel.OnCreateDrawCall?.Invoke(current);
                    // The per-draw-call material hook runs as the call is built, window or not.
                    if (mat is not null) w.OnRender?.Invoke(mat);
                }
                int n = w.WorldCount;
                int first = target.AppendVertices(n);
                Array.Copy(w.WorldVertices, 0, target.Positions, first, n);
                Array.Copy(w.WorldColors, 0, target.Colors, first, n);
                CollectionsMarshal.AsSpan(w.FilledGeometry.Uvs)[..n].CopyTo(target.Uvs.AsSpan(first, n));
                target.UvBounds.AsSpan(first / 4, n / 4).Fill(w.UvBounds);
                current.VertexCount += n;
            }
            // Render queues: one per draw call (a hosted renderer's place counts as one); explicit
            // panels put every call on one queue.
            for (int i = firstOfPanel; i < list.Batches.Count; i++)
            {
                var b = list.Batches[i];
                b.RenderQueue = queue;
                if (b.Slot is not null)
                {
                    b.Slot.RenderQueue = queue;
                    b.Slot.OnRenderQueueAssigned(queue);
                    if (b.Hosted is { } h)
                    {
                        h.RenderQueue = queue;
                        // The slot may have installed another material for its place.
                        h.Material = h.Renderer.SharedMaterial;
                        h.Texture = h.Material?.MainTexture;
                    }
                }
                if (panel.RenderQueue != RenderQueueMode.Explicit) queue++;
            }
            if (panel.RenderQueue == RenderQueueMode.Explicit) queue++;
        }
    }

    private static void Stamp(DrawBatch b, Panel panel, Panel? clip)
    {
        b.Panel = panel;
        if (clip is null) { b.ClipKind = ClipMode.None; b.ClipTexture = null; return; }
        b.ClipKind = (ClipMode)clip.Clipping;
        b.ClipRegion = clip.FinalClipRegion;
        b.ClipSoftness = clip.ClipSoftness;
        b.ClipTexture = clip.ClipTexture;
        var t = clip.Transform;
        b.WorldToClip = t.WorldToLocalMatrix;
        // The clip's bottom-left and top-right corners in world space (no array per call).
        var region = clip.FinalClipRegion;
        var m = t.LocalToWorldMatrix;
        var c0 = Vector3.Transform(new Vector3(region.X - region.Z * 0.5f, region.Y - region.W * 0.5f, 0), m);
        var c2 = Vector3.Transform(new Vector3(region.X + region.Z * 0.5f, region.Y + region.W * 0.5f, 0), m);
        b.ClipWorldMin = Vector3.Min(c0, c2);
        b.ClipWorldMax = Vector3.Max(c0, c2);
        var r = t.Rotation;
        b.ClipRotated = MathF.Abs(r.Z) > 1e-5f || MathF.Abs(r.X) > 1e-5f || MathF.Abs(r.Y) > 1e-5f;
    }

    private static Material? ResolveMaterial(Widget w)
    {
        var mat = w.Material;
        if (mat is null || w.OnCreateMaterial is null) return mat;
        if (w.MaterialCacheSource != mat)
        {
            w.MaterialCacheSource = mat;
            w.MaterialCache = w.OnCreateMaterial(w, mat);
        }
        return w.MaterialCache;
    }

    // ---- touch areas ----

    internal readonly List<BoxCollider> Colliders = new();
}
