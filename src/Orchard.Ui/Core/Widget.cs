// The base of everything the toolkit draws: a rectangle with size, pivot, depth and colour that
// fills quads into its panel's draw list.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>Called after a widget filled its quads, with the buffer offset of its first vertex (always 0: each widget owns its buffer).</summary>
public delegate void PostFillHandler(Widget widget, int bufferOffset, List<Vector3> vertices, List<Vector2> uvs, List<Color> colors);

/// <summary>
/// A rectangle of whole units with a pivot at its local origin. Subclasses fill quads in local
/// space; the toolkit transforms them to world space and batches them per panel at render time.
/// Main thread only.
/// </summary>
public abstract class Widget : Behaviour
{
    [Serialize] private int _width = 100;
    [Serialize] private int _height = 100;
    [Serialize] private Pivot _pivot = Pivot.Center;
    [Serialize] private int _depth;
    [Serialize] private Color _color = Color.White;

    private readonly Geometry _geometry = new();
    private bool _changed = true;
    private int _filledTransformVersion = -1;
    private float _filledAlpha = -1;
    internal Vector3[] WorldVertices = Array.Empty<Vector3>();
    internal uint[] WorldColors = Array.Empty<uint>();
    internal int WorldCount;
    internal Panel? PanelRef;
    internal int PanelGeneration = -1;
    internal int Order;
    internal Material? MaterialCacheSource, MaterialCache;

    /// <summary>Raised after the width or height changed.</summary>
    public Action<Widget>? OnDimensionsChanged { get; set; }
    /// <summary>Lets the owner change the quads after every fill.</summary>
    public PostFillHandler? OnPostFill { get; set; }
    /// <summary>An extra test a touch must pass to hit this widget (local position in, true = hit).</summary>
    public Func<Vector3, bool>? HitCheck { get; set; }
    /// <summary>Replaces the material the widget is drawn with (widget, material it would use).</summary>
    public Func<Widget, Material, Material>? OnCreateMaterial { get; set; }
    /// <summary>
    /// Called with the material each time a draw call that this widget opens is built (every frame
    /// it is drawn, headless too), so the material's parameters can follow the widget.
    /// </summary>
    public Action<Material>? OnRender { get; set; }

    public int Width
    {
        get => _width;
        set { int v = Math.Max(0, value); if (v == _width) return; _width = v; DimensionsChanged(); }
    }

    public int Height
    {
        get => _height;
        set { int v = Math.Max(0, value); if (v == _height) return; _height = v; DimensionsChanged(); }
    }

    public void SetDimensions(int width, int height)
    {
        width = Math.Max(0, width); height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        _width = width; _height = height;
        DimensionsChanged();
    }

    public Vector2 LocalSize => new(_width, _height);

    public Pivot Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; _pivot = value; MarkAsChanged(); }
    }

    public Vector2 PivotOffset => PivotMath.Offset(_pivot);

    /// <summary>Order within the panel: higher draws later (on top) and wins touches.</summary>
    public int Depth
    {
        get => _depth;
        set { if (_depth == value) return; _depth = value; PanelRef?.MarkOrderChanged(); }
    }

    public Color Color
    {
        get => _color;
        set { if (_color == value) return; _color = value; MarkAsChanged(); }
    }

    public float Alpha
    {
        get => _color.A;
        set { if (_color.A == value) return; _color.A = value; MarkAsChanged(); }
    }

    /// <summary>The panel that draws this widget (nearest enabled panel above it).</summary>
    public Panel? Panel => IsActiveAndEnabled ? UiSystem.Of(World).ResolvePanel(this) : SceneObject.GetComponentInParent<Panel>();

    /// <summary>Widget alpha times the panel's final alpha.</summary>
    public float FinalAlpha => _color.A * (Panel?.FinalAlpha ?? 1f);

    /// <summary>Local rectangle: x min, y min, x max, y max.</summary>
    public virtual Vector4 DrawingDimensions
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height;
            return new Vector4(x0, y0, x0 + _width, y0 + _height);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] LocalCorners
    {
        get
        {
            var p = PivotOffset;
            float x0 = -p.X * _width, y0 = -p.Y * _height, x1 = x0 + _width, y1 = y0 + _height;
            return new[] { new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0) };
        }
    }

    /// <summary>Corners in world space, same order as <see cref="LocalCorners"/>.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            var c = LocalCorners;
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < 4; i++) c[i] = Vector3.Transform(c[i], m);
            return c;
        }
    }

    /// <summary>The texture the quads sample; null draws untextured.</summary>
    public virtual Texture2D? MainTexture => null;
    /// <summary>The material the quads draw with; null is the renderer's default.</summary>
    public virtual Material? Material => null;

    /// <summary>No limit: the whole texture, repeated or clamped as the texture says.</summary>
    public static readonly Vector4 AnyUv = CameraDrawList.NoUvBounds;

    /// <summary>
    /// The part of the texture that is this widget's picture (u min, v min, u max, v max): the
    /// renderer samples only inside it, whatever lies next to it in the texture.
    /// </summary>
    public virtual Vector4 UvBounds => AnyUv;

    /// <summary>Asks for a refill before the next draw.</summary>
    public void MarkAsChanged() => _changed = true;

    /// <summary>Snaps to whole units; sprites and textures also take their picture's native size.</summary>
    public virtual void MakePixelPerfect()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), p.Z);
    }

    private void DimensionsChanged()
    {
        MarkAsChanged();
        OnDimensionsChange();
        OnDimensionsChanged?.Invoke(this);
    }

    /// <summary>Hook for subclasses when the size changed (labels re-lay out their text).</summary>
    protected virtual void OnDimensionsChange() { }

    /// <summary>Adds this widget's quads in local space.</summary>
    protected abstract void Fill(Geometry g);

    /// <summary>True when a subclass's content moved under it (a font atlas was rebuilt).</summary>
    protected virtual bool NeedsRefill => false;

    /// <summary>Refills if needed and brings the world-space copy up to date; false when there is nothing to draw.</summary>
    internal bool UpdateGeometry(float panelAlpha)
    {
        bool refilled = false;
        if (_changed || NeedsRefill)
        {
            _changed = false;
            _geometry.Clear();
            Fill(_geometry);
            OnPostFill?.Invoke(this, 0, _geometry.Vertices, _geometry.Uvs, _geometry.Colors);
            refilled = true;
        }
        int n = _geometry.Count & ~3;
        if (n == 0) { WorldCount = 0; return false; }
        var t = Transform;
        float alpha = panelAlpha;
        bool grown = WorldVertices.Length < n;
        if (grown) { WorldVertices = new Vector3[n]; WorldColors = new uint[n]; }
        // Colours change only with a refill or the alpha; positions also with the transform.
        if (refilled || grown || alpha != _filledAlpha || WorldCount != n)
        {
            var cols = _geometry.Colors;
            for (int i = 0; i < n; i++)
            {
                var c = cols[i];
                if (alpha != 1f) c.A *= alpha;
                WorldColors[i] = c.ToRgba32();
            }
            _filledAlpha = alpha;
            _filledTransformVersion = -1;
        }
        if (t.Version != _filledTransformVersion || WorldCount != n)
        {
            var m = t.LocalToWorldMatrix;
            var verts = _geometry.Vertices;
            for (int i = 0; i < n; i++) WorldVertices[i] = Vector3.Transform(verts[i], m);
            WorldCount = n;
            _filledTransformVersion = t.Version;
        }
        return true;
    }

    internal Geometry FilledGeometry => _geometry;

    protected override void OnEnable()
    {
        MarkAsChanged();
        UiSystem.Of(World).AddWidget(this);
    }

    protected override void OnDisable()
    {
        UiSystem.Of(World).RemoveWidget(this);
    }

    /// <summary>The widget's colour with the effect of the widget's own alpha only.</summary>
    protected Color DrawColor => _color;
}
