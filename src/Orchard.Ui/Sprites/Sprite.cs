// Atlas sprites: simple, nine-slice, and filled (bars and radial sweeps), with flips.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public enum SpriteType { Simple = 0, Sliced = 1, Filled = 3 }
public enum FillDirection { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
/// <summary>Flip numbers as scripts pass them.</summary>
public enum Flip { Nothing = 0, Horizontally = 1, Vertically = 2, Both = 3 }

/// <summary>
/// Draws one sprite of an atlas into the widget's rectangle. Filled sprites show a fraction
/// (<see cref="FillAmount"/>) of the picture: a bar from the left (or bottom), or a sweep, which
/// for the radial kinds runs clockwise from the top (90: from the left edge of the bottom-left
/// corner; 180: from the left around the top); <see cref="Invert"/> reverses the direction.
/// </summary>
public class Sprite : Widget
{
    [Serialize] private Atlas? _atlas;
    [Serialize] private string _spriteName = "";
    [Serialize] private SpriteType _type;
    [Serialize] private FillDirection _fillDirection = FillDirection.Radial360;
    [Serialize] private float _fillAmount = 1f;
    [Serialize] private bool _invert;
    [Serialize] private Flip _flip;
    [Serialize] private bool _fillCenter = true;

    public Atlas? Atlas { get => _atlas; set { if (_atlas == value) return; _atlas = value; MarkAsChanged(); } }
    public string SpriteName { get => _spriteName; set { value ??= ""; if (_spriteName == value) return; _spriteName = value; MarkAsChanged(); } }
    public SpriteType Type { get => _type; set { if (_type == value) return; _type = value; MarkAsChanged(); } }
    public FillDirection FillDirection { get => _fillDirection; set { if (_fillDirection == value) return; _fillDirection = value; MarkAsChanged(); } }
    public float FillAmount
    {
        get => _fillAmount;
        set { float v = Math.Clamp(value, 0f, 1f); if (v == _fillAmount) return; _fillAmount = v; MarkAsChanged(); }
    }
    public bool Invert { get => _invert; set { if (_invert == value) return; _invert = value; MarkAsChanged(); } }
    public Flip Flip { get => _flip; set { if (_flip == value) return; _flip = value; MarkAsChanged(); } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; MarkAsChanged(); } }

    public SpriteData? SpriteData => _atlas?.GetSprite(_spriteName);
    public override Texture2D? MainTexture => _atlas?.texture;
    /// <summary>A material of this sprite's own (an effect's copy); null draws with the atlas's.</summary>
    public Material? CustomMaterial { get => _customMaterial; set { if (_customMaterial == value) return; _customMaterial = value; MarkAsChanged(); } }
    public override Material? Material => _customMaterial ?? _atlas?.material;
    private Material? _customMaterial;

    /// <summary>
    /// The sprite's rectangle in its atlas: its neighbours there are not part of it. A post-fill
    /// handler may point the texture coordinates anywhere, so its sprite is not bounded.
    /// </summary>
    public override Vector4 UvBounds
    {
        get
        {
            var s = SpriteData;
            var tex = MainTexture;
            return s is null || tex is null || OnPostFill is not null ? AnyUv : OuterUv(s, tex);
        }
    }

    /// <summary>The sprite's size in UI units including its trimmed padding.</summary>
    public Vector2 NativeSize
    {
        get
        {
            var s = SpriteData;
            if (s is null) return Vector2.Zero;
            float k = _atlas!.pixelSize;
            return new Vector2((s.width + s.paddingLeft + s.paddingRight) * k, (s.height + s.paddingTop + s.paddingBottom) * k);
        }
    }

    /// <summary>Takes the sprite's native size (nine-slice sprites keep their size) and snaps to whole units.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (_type == SpriteType.Sliced) return;
        var n = NativeSize;
        if (n == Vector2.Zero) return;
        SetDimensions((int)MathF.Round(n.X), (int)MathF.Round(n.Y));
    }

    /// <summary>The drawn rectangle: the widget's, inset by the trimmed padding.</summary>
    public override Vector4 DrawingDimensions
    {
        get
        {
            var d = base.DrawingDimensions;
            var s = SpriteData;
            if (s is null || !s.HasPadding || _type == SpriteType.Sliced) return d;
            float nw = s.width + s.paddingLeft + s.paddingRight, nh = s.height + s.paddingTop + s.paddingBottom;
            float sx = (d.Z - d.X) / nw, sy = (d.W - d.Y) / nh;
            float pl = s.paddingLeft, pr = s.paddingRight;
            if (_flip is Flip.Horizontally or Flip.Both) (pl, pr) = (pr, pl);
            float pb = s.paddingBottom, pt = s.paddingTop;
            if (_flip is Flip.Vertically or Flip.Both) (pb, pt) = (pt, pb);
            return new Vector4(d.X + pl * sx, d.Y + pb * sy, d.Z - pr * sx, d.W - pt * sy);
        }
    }

    /// <summary>UVs of the sprite: u min, v min, u max, v max (v up).</summary>
    protected Vector4 OuterUv(SpriteData s, Texture2D tex)
    {
        float w = tex.Width, h = tex.Height;
        return new Vector4(s.x / w, 1f - (s.y + s.height) / h, (s.x + s.width) / w, 1f - s.y / h);
    }

    protected override void Fill(Geometry g)
    {
        var s = SpriteData;
        var tex = MainTexture;
        if (s is null || tex is null) return;
        var c = DrawColor;
        var d = DrawingDimensions;
        var uv = OuterUv(s, tex);
        int first = g.Count;
        switch (_type)
        {
            case SpriteType.Sliced when s.HasBorder: FillSliced(g, s, tex, d, uv, c); break;
            case SpriteType.Filled: FillFilled(g, d, uv, c); break;
            default: g.AddQuad(d.X, d.Y, d.Z, d.W, uv.X, uv.Y, uv.Z, uv.W, c); break;
        }
        if (_flip != Flip.Nothing) Mirror(g, first, d);
    }

    private void Mirror(Geometry g, int first, Vector4 d)
    {
        bool fx = _flip is Flip.Horizontally or Flip.Both, fy = _flip is Flip.Vertically or Flip.Both;
        float sx = d.X + d.Z, sy = d.Y + d.W;
        var v = g.Vertices;
        for (int i = first; i < v.Count; i++)
        {
            var p = v[i];
            v[i] = new Vector3(fx ? sx - p.X : p.X, fy ? sy - p.Y : p.Y, p.Z);
        }
    }

    private void FillSliced(Geometry g, SpriteData s, Texture2D tex, Vector4 d, Vector4 uv, Color c)
    {
        float k = _atlas!.pixelSize;
        float bl = s.borderLeft * k, br = s.borderRight * k, bb = s.borderBottom * k, bt = s.borderTop * k;
        float w = d.Z - d.X, h = d.W - d.Y;
        // Borders wider than the widget shrink together so the corners never overlap.
        if (bl + br > w && bl + br > 0) { float f = w / (bl + br); bl *= f; br *= f; }
        if (bb + bt > h && bb + bt > 0) { float f = h / (bb + bt); bb *= f; bt *= f; }
        Span<float> xs = stackalloc float[] { d.X, d.X + bl, d.Z - br, d.Z };
        Span<float> ys = stackalloc float[] { d.Y, d.Y + bb, d.W - bt, d.W };
        Span<float> us = stackalloc float[] { uv.X, uv.X + s.borderLeft / (float)tex.Width, uv.Z - s.borderRight / (float)tex.Width, uv.Z };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + s.borderBottom / (float)tex.Height, uv.W - s.borderTop / (float)tex.Height, uv.W };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !_fillCenter) continue;
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                g.AddQuad(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1], us[ix], vs[iy], us[ix + 1], vs[iy + 1], c);
            }
    }

    private void FillFilled(Geometry g, Vector4 d, Vector4 uv, Color c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        switch (_fillDirection)
        {
            case FillDirection.Horizontal:
                if (_invert) AddPart(g, d, uv, c, 1 - f, 0, 1, 1);
                else AddPart(g, d, uv, c, 0, 0, f, 1);
                return;
            case FillDirection.Vertical:
                if (_invert) AddPart(g, d, uv, c, 0, 1 - f, 1, 1);
                else AddPart(g, d, uv, c, 0, 0, 1, f);
                return;
        }
        var up = new Vector2(0, 1); var down = new Vector2(0, -1);
        var right = new Vector2(1, 0); var left = new Vector2(-1, 0);
        // Each sector: the area it covers, its origin corner and the edges the sweep goes from and to.
        (Vector4 Area, Vector2 Origin, Vector2 From, Vector2 To)[] sectors = _fillDirection switch
        {
            FillDirection.Radial90 => _invert
                ? new[] { (new Vector4(0, 0, 1, 1), new Vector2(0, 0), right, up) }
                : new[] { (new Vector4(0, 0, 1, 1), new Vector2(0, 0), up, right) },
            FillDirection.Radial180 => _invert
                ? new[] { (new Vector4(0.5f, 0, 1, 1), new Vector2(0.5f, 0), right, up), (new Vector4(0, 0, 0.5f, 1), new Vector2(0.5f, 0), up, left) }
                : new[] { (new Vector4(0, 0, 0.5f, 1), new Vector2(0.5f, 0), left, up), (new Vector4(0.5f, 0, 1, 1), new Vector2(0.5f, 0), up, right) },
            _ => _invert
                ? new[]
                {
                    (new Vector4(0, 0.5f, 0.5f, 1), new Vector2(0.5f, 0.5f), up, left), (new Vector4(0, 0, 0.5f, 0.5f), new Vector2(0.5f, 0.5f), left, down),
                    (new Vector4(0.5f, 0, 1, 0.5f), new Vector2(0.5f, 0.5f), down, right), (new Vector4(0.5f, 0.5f, 1, 1), new Vector2(0.5f, 0.5f), right, up),
                }
                : new[]
                {
                    (new Vector4(0.5f, 0.5f, 1, 1), new Vector2(0.5f, 0.5f), up, right), (new Vector4(0.5f, 0, 1, 0.5f), new Vector2(0.5f, 0.5f), right, down),
                    (new Vector4(0, 0, 0.5f, 0.5f), new Vector2(0.5f, 0.5f), down, left), (new Vector4(0, 0.5f, 0.5f, 1), new Vector2(0.5f, 0.5f), left, up),
                },
        };
        int n = sectors.Length;
        Span<Vector2> st = stackalloc Vector2[4];
        for (int i = 0; i < n; i++)
        {
            float a = Math.Clamp(f * n - i, 0f, 1f);
            if (a <= 0f) break;
            var (area, o, from, to) = sectors[i];
            float lenFrom = from.X != 0 ? area.Z - area.X : area.W - area.Y;
            float lenTo = to.X != 0 ? area.Z - area.X : area.W - area.Y;
            // In sector coordinates (s along "from", t along "to") the sweep covers angles 0..a*90 from the s axis.
            float phi = a * MathF.PI * 0.5f;
            if (a >= 1f) { st[0] = new(0, 0); st[1] = new(1, 0); st[2] = new(1, 1); st[3] = new(0, 1); }
            else if (phi <= MathF.PI / 4) { float t = MathF.Tan(phi); st[0] = new(0, 0); st[1] = new(1, 0); st[2] = new(1, t); st[3] = new(1, t); }
            else { float s2 = 1f / MathF.Tan(phi); st[0] = new(0, 0); st[1] = new(1, 0); st[2] = new(1, 1); st[3] = new(s2, 1); }
            for (int k = 0; k < 4; k++)
            {
                var p = o + from * (st[k].X * lenFrom) + to * (st[k].Y * lenTo);
                g.AddVertex(new Vector3(Lerp(d.X, d.Z, p.X), Lerp(d.Y, d.W, p.Y), 0), new Vector2(Lerp(uv.X, uv.Z, p.X), Lerp(uv.Y, uv.W, p.Y)), c);
            }
        }
    }

    private static void AddPart(Geometry g, Vector4 d, Vector4 uv, Color c, float x0, float y0, float x1, float y1) =>
        g.AddQuad(Lerp(d.X, d.Z, x0), Lerp(d.Y, d.W, y0), Lerp(d.X, d.Z, x1), Lerp(d.Y, d.W, y1),
            Lerp(uv.X, uv.Z, x0), Lerp(uv.Y, uv.W, y0), Lerp(uv.X, uv.Z, x1), Lerp(uv.Y, uv.W, y1), c);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// A simple sprite whose four drawn corners each get an offset (bottom-left, top-left,
/// top-right, bottom-right), for bent or perspective-warped pictures. Setting an offset redraws.
/// </summary>
public class OffsetSprite : Sprite
{
    [Serialize] private Vector2[] _offsets = new Vector2[4];

    /// <summary>A copy of the four offsets in corner order.</summary>
    public Vector2[] Offsets => (Vector2[])EnsureOffsets().Clone();

    public Vector2 GetOffset(int corner) => EnsureOffsets()[corner];

    public void SetOffset(int corner, Vector2 offset)
    {
        if ((uint)corner > 3) throw new ArgumentOutOfRangeException(nameof(corner), "A corner is 0 to 3.");
        var o = EnsureOffsets();
        if (o[corner] == offset) return;
        o[corner] = offset;
        MarkAsChanged();
    }

    public void SetOffsets(Vector2 bottomLeft, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight)
    {
        var o = EnsureOffsets();
        o[0] = bottomLeft; o[1] = topLeft; o[2] = topRight; o[3] = bottomRight;
        MarkAsChanged();
    }

    private Vector2[] EnsureOffsets()
    {
        if (_offsets is not { Length: 4 }) _offsets = new Vector2[4];
        return _offsets;
    }

    protected override void Fill(Geometry g)
    {
        int first = g.Count;
        base.Fill(g);
        if (g.Count - first != 4) return; // only a single quad has four corners to move
        var o = EnsureOffsets();
        for (int i = 0; i < 4; i++)
        {
            var p = g.Vertices[first + i];
            g.Vertices[first + i] = new Vector3(p.X + o[i].X, p.Y + o[i].Y, p.Z);
        }
    }
}
