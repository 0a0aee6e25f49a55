// The renderers page: a mesh hosted between two sprites of one panel (drawn over the lower one and
// under the upper one) with a shader of its own that takes its colour from a material parameter,
// and a line drawn by the camera's own pass; below them a skeleton in a soft-clipping panel, drawn
// with the clipped skeleton shader, its bar cut and faded at the window's edge and an additive
// mesh slot over it. Its check reads those places back from the screenshot.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Skeletons;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class RenderersPage
{
    public const string TintShader = "Showcase/Tinted";
    public static readonly Color Background = new(18 / 255f, 52 / 255f, 34 / 255f, 1);
    public static readonly Color Lower = new(0.9f, 0.1f, 0.1f, 1);
    public static readonly Color Upper = new(0.1f, 0.2f, 0.9f, 1);
    public static readonly Color Tint = new(0.1f, 0.85f, 0.3f, 1);
    public static readonly Color LineColour = new(1f, 0.85f, 0.1f, 1);
    public static readonly Color Bar = new(0.9f, 0.1f, 0.1f, 1);
    public static readonly Color Glow = new(0f, 0.8f, 0f, 1);
    /// <summary>The skeleton's clip window: centre y, half width, softness across x.</summary>
    public const float SkeletonY = -260, ClipHalfWidth = 150, ClipSoftness = 40;

    // The texture times the vertex colour times the material's "_Tint".
    private const string TintFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * _Tint * colDiffuse; }
        """;

    public static void Build(Scene scene)
    {
        var world = World.Current;
        var library = ShaderLibrary.Of(world);
        library.Register(new Shader(TintShader, library.Find(ShaderLibrary.DefaultName)!.VertexSource, TintFragment));

        var rootObj = ShowcaseArt.CameraAndRoot(World.Current, "UI", Background, cameraTag: "MainCamera");
        var atlas = ShowcaseArt.BuildAtlas(new SceneObject("ShowcaseAtlas"));
        var t = rootObj.Transform;

        // Lower sprite x -300..-100, mesh x -220..-20, upper sprite x -100..0 (all about y 0).
        Square(t, "Lower", atlas, -200, 0, 200, 200, Lower, 1);
        var meshObj = Child(t, "Mesh", -120, 0);
        var mesh = meshObj.AddComponent<MeshRenderer>();
        mesh.SetGeometry(
            new[] { new Vector3(-100, -60, 0), new Vector3(-100, 60, 0), new Vector3(100, 60, 0), new Vector3(100, -60, 0) },
            default, default, new[] { 0, 1, 2, 0, 2, 3 });
        mesh.SharedMaterial = new Material(TintShader) { Name = "Tinted" };
        mesh.Material!.SetColor("_Tint", Tint);
        meshObj.AddComponent<RendererSlot>().Depth = 2;
        Square(t, "Upper", atlas, -50, 0, 100, 100, Upper, 3);

        var line = Child(t, "Line", 0, 0).AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { new Vector3(100, -150, 0), new Vector3(300, 150, 0), new Vector3(500, -150, 0), new Vector3(600, 100, 0) });
        line.StartWidth = line.EndWidth = 14;
        line.StartColor = line.EndColor = LineColour;

        Skeleton(t, atlas.texture!);
    }

    // A bar 600 wide in a window 300 wide whose x edges soften over 40 units, and an additive
    // square mesh in the middle.
    private static void Skeleton(Transform parent, Texture2D texture)
    {
        var clip = Child(parent, "SkeletonClip", 0, SkeletonY).AddComponent<Panel>();
        clip.Clipping = Clipping.SoftClip;
        clip.BaseClipRegion = new Vector4(0, 0, 2 * ClipHalfWidth, 80);
        clip.ClipSoftness = new Vector2(ClipSoftness, 0);
        // The inner texels of the atlas's white square.
        var white = new Vector4(2f / ShowcaseArt.Size, 1 - 6f / ShowcaseArt.Size, 6f / ShowcaseArt.Size, 1 - 2f / ShowcaseArt.Size);
        VertexWeight[] At(float x, float y) => [new VertexWeight(0, x, y, 1)];
        var glow = new MeshAttachment("glow", [new(white.X, white.Y), new(white.X, white.W), new(white.Z, white.W), new(white.Z, white.Y)],
            [0, 1, 2, 0, 2, 3], [At(-30, -30), At(-30, 30), At(30, 30), At(30, -30)]);
        var data = new SkeletonData("ShowcaseBar", [new BoneData("root", -1, 0, 0, 0, 0)],
            [new SlotData("bar", 0, Bar, "bar"), new SlotData("glow", 0, Glow, "glow", Additive: true)],
            new Dictionary<(int, string), Attachment> { [(0, "bar")] = new RegionAttachment("bar", 600, 60, uv: white), [(1, "glow")] = glow },
            []) { Material = new Material(SkeletonShaders.DefaultName) { MainTexture = texture } };
        var skObj = Child(clip.Transform, "Skeleton", 0, 0);
        var sk = skObj.AddComponent<SkeletonAnimation>();
        sk.SkeletonData = data;
        var clipped = new Material(data.Material);
        Extension.XTween.SetSpineShader(clipped, skObj.Transform);
        sk.MaterialOverrides[data.Material] = clipped;
        sk.Initialize(true);
    }

    private static SceneObject Child(Transform parent, string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    private static void Square(Transform parent, string name, Atlas atlas, float x, float y, int w, int h, Color c, int depth)
    {
        var s = Child(parent, name, x, y).AddComponent<Sprite>();
        s.Atlas = atlas;
        s.SpriteName = "white";
        s.SetDimensions(w, h);
        s.Color = c;
        s.Depth = depth;
    }

    /// <summary>0 when every probe matches; otherwise prints what differed and returns 1.</summary>
    public static int Check(string path)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"renderers check: '{path}' is missing."); return 1; }
        if (!Texture2D.TryDecode(File.ReadAllBytes(path), 8192, out int w, out int h, out var rgba, out var error))
        {
            Console.Error.WriteLine("renderers check: " + error);
            return 1;
        }
        // Probes in UI units from the screen centre, y up (the design is 1280x720).
        var probes = new (string What, float X, float Y, Color Want)[]
        {
            ("lower sprite alone", -270, 0, Lower),
            ("mesh over the lower sprite", -150, 0, Tint),
            ("upper sprite over the mesh", -60, 0, Upper),
            ("mesh above the upper sprite", -60, 56, Tint),
            ("line", 200, 0, LineColour),
            ("background", 400, 250, Background),
            ("skeleton inside its clip", -60, SkeletonY, Bar),
            ("additive slot over the skeleton", 0, SkeletonY, new Color(Bar.R + Glow.R, Bar.G + Glow.G, Bar.B + Glow.B, 1)),
            // alpha (1 - 130 / 150) * (300 / 40 / 2) = 0.5
            ("skeleton in its clip's soft edge", 130, SkeletonY, Color.Lerp(Background, Bar, 0.5f)),
            ("skeleton cut by its clip", 200, SkeletonY, Background),
        };
        int failed = 0;
        foreach (var (what, x, y, want) in probes)
        {
            // Decoded rows run from the bottom, so y counts up like the probes.
            int px = (int)(w / 2f + x * w / 1280f), py = (int)(h / 2f + y * h / 720f);
            int i = (py * w + px) * 4;
            var c = (rgba[i], rgba[i + 1], rgba[i + 2]);
            bool pass = Math.Abs(c.Item1 - want.R * 255) <= 12 && Math.Abs(c.Item2 - want.G * 255) <= 12 && Math.Abs(c.Item3 - want.B * 255) <= 12;
            Console.WriteLine($"renderers check: {what} at ({px},{py}) = rgb{c} {(pass ? "ok" : "WRONG")}");
            if (!pass) failed++;
        }
        return failed == 0 ? 0 : 1;
    }
}
