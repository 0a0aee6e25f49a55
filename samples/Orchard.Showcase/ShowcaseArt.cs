// The showcase's art, drawn by code: one atlas with a plain square, a nine-slice frame, a disc,
// an orange swatch and a bar.
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Showcase;

internal static class ShowcaseArt
{
    /// <summary>
    /// A page's camera (clearing to <paramref name="background"/>, drawn at <paramref name="cameraDepth"/>)
    /// and its widget root of the 1280 x 720 design size with a panel at <paramref name="panelDepth"/>.
    /// </summary>
    public static SceneObject CameraAndRoot(World world, string name, Color background, float cameraDepth = 0, int panelDepth = 0, string? cameraTag = null)
    {
        var camObj = new SceneObject(world, name + "Camera");
        if (cameraTag is not null) camObj.Tag = cameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 1f;
        cam.NearClip = -10f;
        cam.FarClip = 10f;
        cam.Depth = cameraDepth;
        cam.ClearFlags = CameraClear.Color;
        cam.BackgroundColor = background;
        camObj.AddComponent<UiCamera>();
        var rootObj = new SceneObject(world, name + "Root");
        var root = rootObj.AddComponent<UiRoot>();
        root.ManualWidth = 1280;
        root.ManualHeight = 720;
        rootObj.AddComponent<Panel>().Depth = panelDepth;
        return rootObj;
    }

    public const int Size = 128;

    public static Atlas BuildAtlas(SceneObject holder)
    {
        var tex = new Texture2D(Size, Size) { Name = "showcase" };
        // Rectangles from the top-left, as the atlas records them.
        Fill(tex, 0, 0, 8, 8, (_, _) => Color.White);
        Fill(tex, 8, 0, 32, 32, (x, y) =>
        {
            float d = RoundedDistance(x + 0.5f, y + 0.5f, 32, 32, 8);
            if (d > 0.5f) return Color.Clear;
            float a = Math.Clamp(0.5f - d, 0, 1);
            var c = d > -3f ? new Color(0.55f, 0.55f, 0.55f, 1) : Color.White;
            c.A = a;
            return c;
        });
        Fill(tex, 40, 0, 48, 48, (x, y) =>
        {
            float dx = x + 0.5f - 24, dy = y + 0.5f - 24;
            float a = Math.Clamp(24f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
            return new Color(1, 1, 1, a);
        });
        Fill(tex, 90, 0, 16, 16, (_, _) => new Color(1f, 0.5f, 0f, 1f)); // a gap column keeps bilinear sampling off the disc
        Fill(tex, 0, 48, 32, 16, (x, y) => y is 0 or 15 || x is 0 or 31 ? new Color(0.6f, 0.6f, 0.6f, 1) : Color.White);
        tex.Apply();

        var atlas = holder.AddComponent<Atlas>();
        atlas.texture = tex;
        atlas.sprites.Add(new SpriteData("white", 1, 1, 6, 6));
        atlas.sprites.Add(new SpriteData("frame", 8, 0, 32, 32).WithBorder(10, 10, 10, 10));
        atlas.sprites.Add(new SpriteData("circle", 40, 0, 48, 48));
        atlas.sprites.Add(new SpriteData("orange", 91, 1, 14, 14));
        atlas.sprites.Add(new SpriteData("bar", 0, 48, 32, 16).WithBorder(2, 2, 2, 2));
        return atlas;
    }

    private static void Fill(Texture2D t, int x0, int yTop, int w, int h, Func<int, int, Color> colour)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x0 + x, Size - 1 - (yTop + y), colour(x, y));
    }

    // Signed distance to a rounded rectangle's edge (negative inside).
    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        float qx = MathF.Abs(x - w / 2) - (w / 2 - r), qy = MathF.Abs(y - h / 2) - (h / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
}
