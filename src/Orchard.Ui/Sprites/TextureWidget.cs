// A widget that shows a whole texture (or a part of it) rather than an atlas sprite.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public class TextureWidget : Widget
{
    [Serialize] private Texture2D? _mainTexture;
    [Serialize] private Material? _material;
    [Serialize] private Rect _uvRect = new(0, 0, 1, 1);

    // A texture unloaded elsewhere (a cleared cache entry) is no texture: nothing is drawn from it.
    public Texture2D? Texture { get => Live(_mainTexture); set { if (_mainTexture == value) return; _mainTexture = value; MarkAsChanged(); } }
    public override Texture2D? MainTexture => Live(_mainTexture);

    private static Texture2D? Live(Texture2D? t) => t is { IsDestroyed: false } ? t : null;
    public override Material? Material => _material;
    public Material? CustomMaterial { get => _material; set { _material = value; MarkAsChanged(); } }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; MarkAsChanged(); } }

    /// <summary>Takes the texture's size in pixels (of the UV rectangle's part) and snaps to whole units.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (Live(_mainTexture) is not { } tex) return;
        SetDimensions((int)MathF.Round(tex.Width * _uvRect.Width), (int)MathF.Round(tex.Height * _uvRect.Height));
    }

    protected override void Fill(Geometry g)
    {
        if (Live(_mainTexture) is null) return;
        var d = DrawingDimensions;
        g.AddQuad(d.X, d.Y, d.Z, d.W, _uvRect.X, _uvRect.Y, _uvRect.XMax, _uvRect.YMax, DrawColor);
    }
}
