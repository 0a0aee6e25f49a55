// A widget that shows a whole texture (or a part of it) rather than an atlas sprite.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public class TextureWidget : Widget
{
    [Serialize] private Texture2D? _mainTexture;
    [Serialize] private Material? _material;
    [Serialize] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _mainTexture; set { if (_mainTexture == value) return; _mainTexture = value; MarkAsChanged(); } }
    public override Texture2D? MainTexture => _mainTexture;
    public override Material? Material => _material;
    public Material? CustomMaterial { get => _material; set { _material = value; MarkAsChanged(); } }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get => _uvRect; set { if (_uvRect == value) return; _uvRect = value; MarkAsChanged(); } }

    /// <summary>Takes the texture's size in pixels (of the UV rectangle's part) and snaps to whole units.</summary>
    public override void MakePixelPerfect()
    {
        base.MakePixelPerfect();
        if (_mainTexture is null) return;
        SetDimensions((int)MathF.Round(_mainTexture.Width * _uvRect.Width), (int)MathF.Round(_mainTexture.Height * _uvRect.Height));
    }

    protected override void Fill(Geometry g)
    {
        if (_mainTexture is null) return;
        var d = DrawingDimensions;
        g.AddQuad(d.X, d.Y, d.Z, d.W, _uvRect.X, _uvRect.Y, _uvRect.XMax, _uvRect.YMax, DrawColor);
    }
}
