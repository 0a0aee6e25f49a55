// The toolkit page of the showcase: a scrolling list in a soft-clipped panel, labels with
// every effect, buttons, a progress bar, a radial fill, a grey-material swatch and an input.
// Its screenshot is also the window test's fixture: ShowcaseCheck knows where things are.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class ShowcaseScene
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public static readonly Color Background = new(18 / 255f, 52 / 255f, 34 / 255f, 1);
    public static readonly Color ItemColour = new(0.85f, 0.65f, 0.2f, 1);
    public static readonly Color DiscColour = new(0.4f, 0.8f, 1f, 1);
    public static readonly Vector2 DiscCentre = new(-450, -270);

    public static void Build(Scene scene)
    {
        var rootObj = ShowcaseArt.CameraAndRoot(World.Current, "UI", Background, cameraTag: "MainCamera");
        var atlas = ShowcaseArt.BuildAtlas(new SceneObject("ShowcaseAtlas"));
        FontAsset? font = File.Exists(FontPath) ? new FontAsset("DejaVuSans", File.ReadAllBytes(FontPath), false) : null;
        if (font is null) Log.Warning("Showcase: " + FontPath + " is missing; labels are left out.");

        var t = rootObj.Transform;
        Labels(t, font);
        ScrollList(t, atlas, font);
        Controls(t, atlas, font);
        Swatches(t, atlas);
    }

    private static SceneObject Child(Transform parent, string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    private static Sprite Sprite(Transform parent, string name, Atlas atlas, string sprite, float x, float y, int w, int h, Color c, int depth = 0)
    {
        var s = Child(parent, name, x, y).AddComponent<Sprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.SetDimensions(w, h);
        s.Color = c;
        s.Depth = depth;
        return s;
    }

    private static Label? Label(Transform parent, FontAsset? font, string name, string text, float x, float y, int size, Pivot pivot = Pivot.Left, int depth = 5)
    {
        if (font is null) return null;
        var l = Child(parent, name, x, y).AddComponent<Label>();
        l.Font = font;
        l.FontSize = size;
        l.Pivot = pivot;
        l.Overflow = Overflow.ResizeFreely;
        l.Text = text;
        l.Depth = depth;
        return l;
    }

    private static void Labels(Transform root, FontAsset? font)
    {
        var title = Label(root, font, "Title", "Orchard Reels toolkit", 0, 320, 40, Pivot.Center);
        if (title is not null) { title.EffectStyle = LabelEffect.Outline8; title.EffectColor = new Color(0.3f, 0.15f, 0, 1); title.EffectDistance = new Vector2(2, 2); title.ApplyGradient = true; title.GradientTop = new Color(1, 0.95f, 0.6f, 1); title.GradientBottom = new Color(1, 0.6f, 0.1f, 1); }
        float y = 230;
        foreach (var (effect, text) in new[] { (LabelEffect.None, "Plain label"), (LabelEffect.Shadow, "Shadow"), (LabelEffect.Outline, "Outline"), (LabelEffect.Outline8, "Eight-way outline") })
        {
            var l = Label(root, font, "Label " + effect, text, -600, y, 28);
            if (l is not null) { l.EffectStyle = effect; l.EffectColor = new Color(0, 0, 0, 1); l.EffectDistance = new Vector2(2, 2); }
            y -= 50;
        }
        var g = Label(root, font, "Gradient", "Gradient", -600, y, 32);
        if (g is not null) { g.ApplyGradient = true; g.GradientTop = new Color(0.6f, 0.9f, 1, 1); g.GradientBottom = new Color(0.1f, 0.3f, 1, 1); }
        y -= 50;
        Label(root, font, "Markup", "[ff6060]Red[-], [60ff60]green[-] and a [url=home][80c0ff]link[-][/url]", -600, y, 24);
        y -= 50;
        var bold = Label(root, font, "Styles", "Bold italic text", -600, y, 24);
        if (bold is not null) bold.FontStyle = FontStyle.BoldAndItalic;
        y -= 60;
        if (font is not null)
        {
            var wrap = Child(root, "Wrapped", -600, y).AddComponent<Label>();
            wrap.Font = font; wrap.FontSize = 18; wrap.Pivot = Pivot.TopLeft; wrap.Overflow = Overflow.ResizeHeight; wrap.Width = 300;
            wrap.Text = "A longer text wraps into the width of its label, line after line, and the label grows to fit it.";
        }
    }

    private static void ScrollList(Transform root, Atlas atlas, FontAsset? font)
    {
        Sprite(root, "ListFrame", atlas, "frame", 0, -20, 320, 420, new Color(0.2f, 0.3f, 0.25f, 1), -5).Type = SpriteType.Sliced;
        var panelObj = Child(root, "List", 0, -20);
        var panel = panelObj.AddComponent<Panel>();
        panel.Depth = 2;
        panel.Clipping = Clipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 400);
        panel.ClipSoftness = new Vector2(0, 20);
        var scroll = panelObj.AddComponent<ScrollView>();
        scroll.Movement = Movement.Vertical;
        var bg = panelObj.AddComponent<BoxCollider>();
        bg.Size = new Vector3(300, 400, 0);
        var grid = Child(panelObj.Transform, "Grid", 0, 170).AddComponent<Grid>();
        grid.Arrangement = GridArrangement.Horizontal;
        grid.CellHeight = 70;
        grid.MaxPerLine = 1;
        for (int i = 0; i < 20; i++)
        {
            var item = Sprite(grid.Transform, "Item " + i.ToString("00"), atlas, "frame", 0, 0, 280, 60, ItemColour, 1);
            item.Type = SpriteType.Sliced;
            var col = item.SceneObject.AddComponent<BoxCollider>();
            col.ResizeToWidget();
            item.SceneObject.AddComponent<DragScrollView>().ScrollView = scroll;
            Label(item.Transform, font, "Text", "Row " + (i + 1), -120, 0, 22, Pivot.Left, 2);
        }
    }

    private static void Controls(Transform root, Atlas atlas, FontAsset? font)
    {
        var bar = Sprite(root, "Progress", atlas, "bar", 450, 120, 300, 24, new Color(0.25f, 0.25f, 0.25f, 1), 1);
        bar.Type = SpriteType.Sliced;
        var fill = Sprite(bar.Transform, "Fill", atlas, "white", 0, 0, 296, 20, new Color(0.3f, 0.8f, 0.35f, 1), 2);
        fill.Type = SpriteType.Filled;
        fill.FillDirection = FillDirection.Horizontal;
        var progress = bar.SceneObject.AddComponent<ProgressBar>();
        progress.Foreground = fill;
        progress.Value = 0.4f;
        var counter = Label(root, font, "Counter", "Clicks: 0", 450, 160, 22, Pivot.Center);

        int clicks = 0;
        for (int i = 0; i < 3; i++)
        {
            var b = Sprite(root, "Button " + i, atlas, "frame", 450, 240 - i * 0 + (i - 1) * 0, 160, 56, new Color(0.3f, 0.5f, 0.9f, 1), 1);
            b.Transform.LocalPosition = new Vector3(330 + i * 120, 240, 0);
            b.Width = 110;
            b.Type = SpriteType.Sliced;
            b.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
            var button = b.SceneObject.AddComponent<Button>();
            button.DefaultColor = b.Color;
            b.SceneObject.AddComponent<PressScale>();
            Label(b.Transform, font, "Text", i == 2 ? "Off" : "Tap " + (i + 1), 0, 0, 22, Pivot.Center, 3);
            if (i == 2) button.IsEnabled = false;
            else button.OnClick.Add(() =>
            {
                clicks++;
                progress.Value = (progress.Value + 0.1f) % 1.05f;
                if (counter is not null) counter.Text = "Clicks: " + clicks;
            });
        }

        var radial = Sprite(root, "Radial", atlas, "circle", 360, -40, 120, 120, new Color(1f, 0.8f, 0.2f, 1), 1);
        radial.Type = SpriteType.Filled;
        radial.FillDirection = FillDirection.Radial360;
        radial.FillAmount = 0.7f;
        radial.SceneObject.AddComponent<ShowcaseSpinner>();

        var spin = Sprite(root, "Spinning", atlas, "frame", 540, -40, 80, 80, new Color(0.9f, 0.4f, 0.6f, 1), 1);
        spin.Type = SpriteType.Sliced;
        var rot = spin.SceneObject.AddComponent<TweenRotation>();
        rot.To = new Vector3(0, 0, 360);
        rot.Duration = 4f;
        rot.Style = TweenStyle.Loop;

        if (font is not null)
        {
            var box = Sprite(root, "InputBox", atlas, "frame", 450, -180, 300, 50, new Color(0.15f, 0.15f, 0.2f, 1), 1);
            box.Type = SpriteType.Sliced;
            box.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
            var text = Label(box.Transform, font, "Text", "", -135, 0, 22, Pivot.Left, 2)!;
            var input = box.SceneObject.AddComponent<InputField>();
            input.Label = text;
            input.DefaultText = "Type here...";
        }
    }

    private static void Swatches(Transform root, Atlas atlas)
    {
        // Fixed swatches the window test reads back: a solid red square and an orange one drawn grey.
        Sprite(root, "RedSwatch", atlas, "white", 500, -300, 60, 60, new Color(1, 0, 0, 1), 1);
        var greyAtlasObj = new SceneObject("GreyAtlas");
        var grey = greyAtlasObj.AddComponent<Atlas>();
        grey.texture = atlas.texture;
        grey.sprites = atlas.sprites;
        grey.material = new Material("Ui/Grey");
        Sprite(root, "GreySwatch", grey, "orange", 580, -300, 60, 60, new Color(0.001f, 0.999f, 0.001f, 1), 1);
        Sprite(root, "OrangeSwatch", atlas, "orange", 420, -300, 60, 60, Color.White, 1);
        // The disc sits right beside the frame in the atlas; drawn 2.5 times its size, its left
        // edge must show none of the frame's texels.
        Sprite(root, "Disc", atlas, "circle", DiscCentre.X, DiscCentre.Y, 120, 120, DiscColour, 1);
    }
}

/// <summary>Sweeps the radial fill round, so the showcase moves.</summary>
internal sealed class ShowcaseSpinner : Behaviour
{
    private float _t;
    protected override void Update()
    {
        _t += World.Time.DeltaTime;
        if (GetComponent<Sprite>() is { } s && _t > 0.6f) s.FillAmount = 0.5f + 0.5f * MathF.Sin(_t - 0.6f);
    }
}
