// The toolkit's per-world state: live widgets, panels and touch areas; builds every camera's
// draw list at the render phase and routes input at the input phase. Headless and windowed alike.
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Orchard.Engine;

namespace Orchard.Ui;

public sealed class UiSystem : IFrameSystem
{
    private readonly World _world;
    private readonly List<Widget> _widgets = new();
    private readonly List<Panel> _panels = new();
    private readonly Dictionary<Camera, DrawList> _lists = new();
    private readonly List<DrawList> _ordered = new();
    private int _generation;
    private bool _panelsSorted = true;
    private int _widgetOrder, _panelOrder;

    private UiSystem(World world)
    {
        _world = world;
        Events = new EventSystem(world, this);
        world.AddSystem(FrameSlot.EventSystem, Events);
        world.AddSystem(FrameSlot.DrawLists, this);
        world.ParentChanged += _ => _generation++;
    }

    /// <summary>The toolkit of a world, created on first use.</summary>
    public static UiSystem Of(World world)
        => world.Services.TryGet<UiSystem>(out var ui) ? ui : world.Services.Add(new UiSystem(world));

    public EventSystem Events { get; }

    /// <summary>This frame's draw lists, one per camera, by camera depth.</summary>
    public IReadOnlyList<DrawList> DrawLists => _ordered;

    public DrawList? DrawListOf(Camera camera) => _lists.TryGetValue(camera, out var l) ? l : null;

    public IReadOnlyList<Panel> Panels => _panels;
    public int WidgetCount => _widgets.Count;

    /// <summary>CPU milliseconds the last draw-list build took.</summary>
    public double BuildMilliseconds { get; private set; }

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

    // ---- render phase ----

    public void Step(World world)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < _widgets.Count; i++) ResolvePanel(_widgets[i]);
        if (!_panelsSorted)
        {
            _panels.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
            _panelsSorted = true;
        }
        foreach (var p in _panels)
        {
            if (!p.OrderDirty) continue;
            p.Widgets.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
            p.OrderDirty = false;
        }

        _ordered.Clear();
        var cameras = world.Cameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            if (!_lists.TryGetValue(cam, out var list)) _lists[cam] = list = new DrawList(cam);
            Build(list);
            _ordered.Add(list);
        }
        if (_lists.Count > _ordered.Count)
            foreach (var cam in _lists.Keys.ToList()) if (!cam.IsActiveAndEnabled) _lists.Remove(cam);
        BuildMilliseconds = sw.Elapsed.TotalMilliseconds;
        foreach (var p in _panels) p.OnGeometryUpdated?.Invoke();
    }

    private void Build(DrawList list)
    {
        list.Reset();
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
                    current.OnRender = w.OnRender;
                    panel.OnCreateDrawCall?.Invoke(current);
                }
                int n = w.WorldCount;
                list.Reserve(n);
                Array.Copy(w.WorldVertices, 0, list.Positions, list.VertexCount, n);
                Array.Copy(w.WorldColors, 0, list.Colors, list.VertexCount, n);
                CollectionsMarshal.AsSpan(w.FilledGeometry.Uvs)[..n].CopyTo(list.Uvs.AsSpan(list.VertexCount, n));
                list.UvBounds.AsSpan(list.VertexCount / 4, n / 4).Fill(w.UvBounds);
                list.VertexCount += n;
                current.VertexCount += n;
            }
            // Render queues: one per draw call; explicit panels put every call on one queue.
            for (int i = firstOfPanel; i < list.Batches.Count; i++)
            {
                var b = list.Batches[i];
                b.RenderQueue = queue;
                if (b.Slot is not null) b.Slot.RenderQueue = queue;
                if (panel.RenderQueue != RenderQueueMode.Explicit) queue++;
            }
            if (panel.RenderQueue == RenderQueueMode.Explicit) queue++;
        }
    }

    private static void Stamp(DrawBatch b, Panel panel, Panel? clip)
    {
        b.Panel = panel;
        if (clip is null) { b.Clip = Clipping.None; b.ClipTexture = null; return; }
        b.Clip = clip.Clipping;
        b.ClipRegion = clip.FinalClipRegion;
        b.ClipSoftness = clip.ClipSoftness;
        b.ClipTexture = clip.ClipTexture;
        var t = clip.Transform;
        b.WorldToClip = t.WorldToLocalMatrix;
        var corners = clip.WorldCorners;
        b.ClipWorldMin = Vector3.Min(corners[0], corners[2]);
        b.ClipWorldMax = Vector3.Max(corners[0], corners[2]);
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
