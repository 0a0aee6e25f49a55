// The renderers page: a mesh hosted between two sprites of one panel (drawn over the lower one and
// under the upper one) with a shader of its own that takes its colour from a material parameter,
// and a line drawn by the camera's own pass. Its check reads those places back from the screenshot.
using System.Numerics;
using Orchard.Engine;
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
