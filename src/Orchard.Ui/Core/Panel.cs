// A panel groups the widgets below it into draw calls of their own, with depth, alpha and clipping.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>Clipping numbers as scripts pass them (3 is soft clipping).</summary>
public enum Clipping { None = 0, TextureMask = 1, HardClip = 2, SoftClip = 3 }

/// <summary>How a panel numbers its draw calls' render queues.</summary>
public enum RenderQueueMode { Automatic = 0, StartAt = 1, Explicit = 2 }

/// <summary>
/// Draws the widgets below it (down to the next panel) in depth order. The clip region is in the
/// panel's local space: base region (centre x, centre y, width, height) moved by the clip offset.
/// Scroll views move the panel and move the clip offset back, so the visible window stays put
/// while the content slides under it.
/// </summary>
public class Panel : Behaviour
{
    [Serialize] private int _depth;
    [Serialize] private float _alpha = 1f;
    [Serialize] private Clipping _clipping;
    [Serialize] private Vector4 _baseClipRegion = new(0, 0, 300, 200);
    [Serialize] private Vector2 _clipOffset;
    [Serialize] private Vector2 _clipSoftness = new(4, 4);
    [Serialize] private Texture2D? _clipTexture;
    [Serialize] private int _startingRenderQueue = 3000;
    [Serialize] private RenderQueueMode _renderQueue;
    [Serialize] private int _sortingOrder;

    internal readonly List<Widget> Widgets = new();
    internal bool OrderDirty = true;
    internal int Order;
    private Action<Panel>? _clipMovedList;

    /// <summary>The single clip-moved slot: setting it replaces the previous handler.</summary>
    public Action<Panel>? OnClipMove { get; set; }

    /// <summary>Called after the panel rebuilt its draw calls this frame.</summary>
    public Action? OnGeometryUpdated { get; set; }

    /// <summary>Called for every draw call the panel creates (scripts can adjust it).</summary>
    public Action<DrawBatch>? OnCreateDrawCall { get; set; }

    /// <summary>Appends a clip-moved handler beside the single slot.</summary>
    public void AddClipMoveHandler(Action<Panel> handler) => _clipMovedList += handler;
    public void RemoveClipMoveHandler(Action<Panel> handler) => _clipMovedList -= handler;

    public int Depth
    {
        get => _depth;
        set { if (_depth == value) return; _depth = value; if (IsActiveAndEnabled) UiSystem.Of(World).MarkPanelsUnsorted(); }
    }

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>Alpha times every enclosing panel's alpha.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = _alpha;
            var p = ParentPanel;
            return p is null ? a : a * p.FinalAlpha;
        }
    }

    public Panel? ParentPanel
    {
        get
        {
            var t = Transform.Parent;
            return t?.SceneObject.GetComponentInParent<Panel>();
        }
    }

    public Clipping Clipping { get => _clipping; set => _clipping = value; }
    public Texture2D? ClipTexture { get => _clipTexture; set => _clipTexture = value; }
    public int StartingRenderQueue { get => _startingRenderQueue; set => _startingRenderQueue = value; }
    public RenderQueueMode RenderQueue { get => _renderQueue; set => _renderQueue = value; }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Clip softness in units per axis; only soft clipping uses it.</summary>
    public Vector2 ClipSoftness
    {
        get => _clipSoftness;
        set => _clipSoftness = new Vector2(Math.Max(0, value.X), Math.Max(0, value.Y));
    }

    /// <summary>Centre x, centre y, width, height, before the clip offset.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClipRegion;
        set { if (_baseClipRegion == value) return; _baseClipRegion = value; RaiseClipMoved(); }
    }

    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set { if (_clipOffset == value) return; _clipOffset = value; RaiseClipMoved(); }
    }

    public bool HasClipping => _clipping != Clipping.None;

    /// <summary>
    /// The visible window in local space (centre x, centre y, width, height). Without clipping it
    /// is the whole view of the camera that draws the panel.
    /// </summary>
    public Vector4 FinalClipRegion
    {
        get
        {
            if (_clipping != Clipping.None)
                return new Vector4(_baseClipRegion.X + _clipOffset.X, _baseClipRegion.Y + _clipOffset.Y, _baseClipRegion.Z, _baseClipRegion.W);
            var size = ViewSize;
            return new Vector4(_clipOffset.X, _clipOffset.Y, size.X, size.Y);
        }
    }

    /// <summary>The size of the visible window: the clip size when clipping, otherwise the screen in UI units.</summary>
    public Vector2 ViewSize
    {
        get
        {
            if (_clipping != Clipping.None) return new Vector2(_baseClipRegion.Z, _baseClipRegion.W);
            var root = SceneObject.GetComponentInParent<UiRoot>();
            var screen = World.Screen;
            if (root is not null)
            {
                float adj = root.PixelSizeAdjustment(screen.Height);
                return new Vector2(screen.Width * adj, screen.Height * adj);
            }
            return new Vector2(screen.Width, screen.Height);
        }
    }

    /// <summary>Clip region corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var r = FinalClipRegion;
            float x0 = r.X - r.Z * 0.5f, x1 = r.X + r.Z * 0.5f, y0 = r.Y - r.W * 0.5f, y1 = r.Y + r.W * 0.5f;
            var m = Transform.LocalToWorldMatrix;
            return new[]
            {
                Vector3.Transform(new Vector3(x0, y0, 0), m), Vector3.Transform(new Vector3(x0, y1, 0), m),
                Vector3.Transform(new Vector3(x1, y1, 0), m), Vector3.Transform(new Vector3(x1, y0, 0), m),
            };
        }
    }

    /// <summary>Widgets currently drawn by this panel.</summary>
    public IReadOnlyList<Widget> DrawnWidgets => Widgets;

    /// <summary>
    /// The offset (local space) that would move the rectangle min..max (panel local) back inside
    /// the clip region, softness excluded. A rectangle larger than the region along an axis is
    /// moved so that it covers the region instead.
    /// </summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var r = FinalClipRegion;
        var soft = _clipping == Clipping.SoftClip ? _clipSoftness : Vector2.Zero;
        float ax0 = r.X - r.Z * 0.5f + soft.X, ax1 = r.X + r.Z * 0.5f - soft.X;
        float ay0 = r.Y - r.W * 0.5f + soft.Y, ay1 = r.Y + r.W * 0.5f - soft.Y;
        return new Vector3(ConstrainAxis(min.X, max.X, ax0, ax1), ConstrainAxis(min.Y, max.Y, ay0, ay1), 0);
    }

    internal static float ConstrainAxis(float a, float b, float areaMin, float areaMax)
    {
        if (b - a <= areaMax - areaMin)
        {
            if (a < areaMin) return areaMin - a;
            if (b > areaMax) return areaMax - b;
            return 0;
        }
        if (a > areaMin) return areaMin - a;
        if (b < areaMax) return areaMax - b;
        return 0;
    }

    /// <summary>Whether a world point lies inside the clip region (always true without clipping).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        var clip = ClipSource;
        if (clip is null) return true;
        var local = clip.Transform.InverseTransformPoint(worldPoint);
        var r = clip.FinalClipRegion;
        return MathF.Abs(local.X - r.X) <= r.Z * 0.5f && MathF.Abs(local.Y - r.Y) <= r.W * 0.5f;
    }

    /// <summary>The panel whose clip applies here: this one when it clips, else the nearest clipping ancestor.</summary>
    public Panel? ClipSource
    {
        get
        {
            for (Panel? p = this; p is not null; p = p.ParentPanel)
                if (p._clipping != Clipping.None) return p;
            return null;
        }
    }

    /// <summary>
    /// Moves the panel by <paramref name="delta"/> (local) and the clip offset back by the same,
    /// so the clip window stays where it was: the content under it slides.
    /// </summary>
    public void MoveBy(Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        var t = Transform;
        t.LocalPosition += delta;
        var co = _clipOffset;
        _clipOffset = new Vector2(co.X - delta.X, co.Y - delta.Y);
        RaiseClipMoved();
    }

    /// <summary>Places the panel at a local position, keeping the clip window in place.</summary>
    public void MoveTo(Vector3 localPosition) => MoveBy(localPosition - Transform.LocalPosition);

    internal void RaiseClipMoved()
    {
        OnClipMove?.Invoke(this);
        _clipMovedList?.Invoke(this);
    }

    internal void MarkOrderChanged() => OrderDirty = true;

    protected override void OnEnable() => UiSystem.Of(World).AddPanel(this);
    protected override void OnDisable() => UiSystem.Of(World).RemovePanel(this);
}
