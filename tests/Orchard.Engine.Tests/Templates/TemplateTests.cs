using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Templates;

public enum Mood { Calm, Lively }

public struct Border { public float Left, Right; }

/// <summary>A test-only component with one field of every shape templates support.</summary>
public sealed class Gadget : Behaviour
{
    public int count = 7;                     // stays when the template does not set it
    public string label = "default";
    public Mood mood;
    public Color tint = Color.White;
    public Vector3 offset;
    public Border border;
    public List<string> tags = new();
    public float[] steps = Array.Empty<float>();
    public SceneObject? target;
    public Camera? eye;
    public Gadget? peer;
    public Texture2D? picture;
    public Orchard.Engine.Tweens.Curve ease = Orchard.Engine.Tweens.Curve.Linear();
    [Serialize] private int _hidden = 1;
    public int Hidden => _hidden;
    public int Awakened;
    protected override void Awake() => Awakened++;
}

public sealed class TemplateTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create();
    private World World => _scene.World;
    public void Dispose() => _scene.Dispose();

    private static TemplateComponent Comp(string type, params (string, TemplateValue)[] fields)
    {
        var c = new TemplateComponent { TypeName = type };
        c.Fields.AddRange(fields);
        return c;
    }

    private static TemplateData Sample()
    {
        var root = new TemplateNode { Name = "View", Layer = 5, Tag = "Menu", Position = new Vector3(1, 2, 3), Scale = new Vector3(2, 2, 2) };
        var cam = new TemplateNode { Name = "Eye", Rotation = new Vector3(0, 0, 90) };
        cam.Components.Add(Comp("Camera", ("depth", TemplateValue.Of(3L)), ("orthographicSize", TemplateValue.Of(2.5)), ("clear", TemplateValue.Of("Color"))));
        var child = new TemplateNode { Name = "Button", Active = false };
        child.Components.Add(Comp(nameof(Gadget),
            ("label", TemplateValue.Of("Play")),
            ("mood", TemplateValue.Of("lively")),
            ("tint", TemplateValue.Of("#ff000080")),
            ("offset", TemplateValue.List(new[] { TemplateValue.Of(1L), TemplateValue.Of(0.5), TemplateValue.Of(-1L) })),
            ("border", TemplateValue.Map(new[] { KeyValuePair.Create("left", TemplateValue.Of(4L)), KeyValuePair.Create("Right", TemplateValue.Of(6L)) })),
            ("tags", TemplateValue.List(new[] { TemplateValue.Of("a"), TemplateValue.Of("b") })),
            ("steps", TemplateValue.List(new[] { TemplateValue.Of(0.25) })),
            ("target", TemplateValue.ObjectRef("..")),
            ("eye", TemplateValue.ObjectRef("/Eye")),
            ("peer", TemplateValue.ObjectRef(".")),
            ("hidden", TemplateValue.Of(42L))));
        root.Children.Add(cam);
        root.Children.Add(child);
        return new TemplateData(root);
    }

    [Fact]
    public void A_built_template_is_an_inactive_tree_outside_every_scene_with_its_fields_set()
    {
        int roots = World.Scenes.AllScenes().Sum(s => s.Roots.Count);
        var root = TemplateBuilder.Build(World, TemplateData.Read(Sample().Write(), "t"));
        Assert.Equal(roots, World.Scenes.AllScenes().Sum(s => s.Roots.Count));
        Assert.Null(root.Scene);
        Assert.False(root.ActiveInHierarchy);
        Assert.Equal((5, "Menu", new Vector3(1, 2, 3), new Vector3(2, 2, 2)), (root.Layer, root.Tag, root.Transform.LocalPosition, root.Transform.LocalScale));

        var cam = root.Transform.GetChild(0).SceneObject.GetComponent<Camera>()!;
        Assert.Equal((3f, 2.5f, CameraClear.Color), (cam.Depth, cam.OrthographicSize, cam.ClearFlags));
        Assert.Equal(-1, cam.CullingMask);   // initialiser kept
        Assert.Equal(90f, cam.Transform.LocalEulerAngles.Z, 3);

        var button = root.Transform.GetChild(1).SceneObject;
        var g = button.GetComponent<Gadget>()!;
        Assert.False(button.ActiveSelf);
        Assert.Equal(0, g.Awakened);
        Assert.Equal((7, "Play", Mood.Lively, 42), (g.count, g.label, g.mood, g.Hidden));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.tint);
        Assert.Equal(new Vector3(1, 0.5f, -1), g.offset);
        Assert.Equal((4f, 6f), (g.border.Left, g.border.Right));
        Assert.Equal(new[] { "a", "b" }, g.tags);
        Assert.Equal(new[] { 0.25f }, g.steps);
        Assert.Same(root, g.target);
        Assert.Same(cam, g.eye);
        Assert.Same(g, g.peer);
    }

    [Fact]
    public void Instantiation_copies_the_template_and_points_inner_references_at_the_copy()
    {
        var template = TemplateBuilder.Build(World, Sample());
        var copy = World.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotNull(copy.Scene);
        var g = copy.Transform.GetChild(1).SceneObject.GetComponent<Gadget>()!;
        Assert.Same(copy, g.target);
        Assert.Same(copy.Transform.GetChild(0).SceneObject.GetComponent<Camera>(), g.eye);
        Assert.Equal(("Play", 42), (g.label, g.Hidden));
        g.SceneObject.SetActive(true);
        Assert.Equal(1, g.Awakened);
        Assert.Equal(0, template.Transform.GetChild(1).SceneObject.GetComponent<Gadget>()!.Awakened);
    }

    public static TheoryData<string, TemplateValue, string> Misfits => new()
    {
        { "nosuch", TemplateValue.Of(1L), "has no field 'nosuch'" },
        { "count", TemplateValue.Of("seven"), "does not fit a field of type Int32" },
        { "count", TemplateValue.Of(1.5), "does not fit a field of type Int32" },
        { "mood", TemplateValue.Of("angry"), "is not one of Mood: Calm, Lively" },
        { "tint", TemplateValue.Of("red"), "is not a colour" },
        { "offset", TemplateValue.List(new[] { TemplateValue.Of(1L) }), "write a list of 3 numbers" },
        { "target", TemplateValue.ObjectRef("Missing/Child"), "refers to 'Missing/Child', which is not in the template" },
        { "eye", TemplateValue.ObjectRef("."), "has no Camera" },
        { "label", TemplateValue.ObjectRef("."), "does not fit a field of type String" },
        { "border", TemplateValue.Map(new[] { KeyValuePair.Create("top", TemplateValue.Of(1L)) }), "Border has no field 'top'" },
        { "ease", TemplateValue.Of(1L), "does not fit a field of type Curve" },
        { "ease", TemplateValue.List(new[] { TemplateValue.List(new[] { TemplateValue.Of(0L), TemplateValue.Of(0L), TemplateValue.Of(1L) }) }), "curve key" },
    };

    [Fact]
    public void A_curve_field_takes_its_keys_from_a_list_with_slopes_or_without()
    {
        static TemplateValue Key(params double[] n) => TemplateValue.List(n.Select(x => TemplateValue.Of(x)).ToArray());
        var root = new TemplateNode { Name = "R" };
        // Flat at both ends: slow, fast, slow.
        root.Components.Add(Comp(nameof(Gadget), ("ease", TemplateValue.List(new[] { Key(0, 0), Key(1, 1, 0, 0) }))));
        var curve = TemplateBuilder.Build(World, new TemplateData(root)).GetComponent<Gadget>()!.ease;
        Assert.Equal(new[] { new Orchard.Engine.Tweens.CurveKey(0, 0), new Orchard.Engine.Tweens.CurveKey(1, 1) }, curve.Keys);
        Assert.True(curve.Evaluate(0.1f) < 0.05f && curve.Evaluate(0.9f) > 0.95f);
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 3);
    }

    [Theory]
    [MemberData(nameof(Misfits))]
    public void Fields_that_do_not_fit_are_refused_with_a_reason(string field, TemplateValue value, string message)
    {
        var root = new TemplateNode { Name = "R" };
        root.Components.Add(Comp(nameof(Gadget), (field, value)));
        var ex = Assert.Throws<TemplateBindException>(() => TemplateBuilder.Build(World, new TemplateData(root)));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Unknown_component_types_are_refused()
    {
        var root = new TemplateNode { Name = "R" };
        root.Components.Add(Comp("NoSuchWidget"));
        Assert.Contains("unknown component type 'NoSuchWidget'", Assert.Throws<TemplateBindException>(() => TemplateBuilder.Build(World, new TemplateData(root))).Message);
    }

    [Fact]
    public void A_template_in_a_bundle_loads_as_object_or_as_its_root_component_and_reaches_assets_by_name()
    {
        var root = new TemplateNode { Name = "Pic" };
        root.Components.Add(Comp(nameof(Gadget), ("picture", TemplateValue.Asset("Bg"))));
        var bytes = BundleFormat.Write("pic.ass", new (string, AssetKind, byte[])[]
        {
            ("Pic", AssetKind.Template, new TemplateData(root).Write()),
            ("Bg", AssetKind.Texture, AssetCodec.EncodeTexture(PngFiles.Rgba(1, 1, (_, _) => 0xffffffff))),
        });
        var b = AssetBundle.LoadFromMemory(World, bytes)!;
        var g = b.LoadAsset<Gadget>("Pic")!;
        Assert.Same(b.LoadAsset<SceneObject>("Pic"), g.SceneObject);
        Assert.Same(b.LoadAsset<Texture2D>("Bg"), g.picture);
        b.Unload(true);
        Assert.True(g.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Components_of_any_assembly_are_found_and_shared_short_names_need_the_full_name()
    {
        Assert.Equal(typeof(Gadget), ComponentRegistry.Find("Gadget"));
        Assert.Equal(typeof(Camera), ComponentRegistry.Find("Orchard.Engine.Camera"));
        Assert.Equal(typeof(TwinA.Gizmo), ComponentRegistry.Find(typeof(TwinA.Gizmo).FullName!));
        Assert.Contains("ambiguous", Assert.Throws<TemplateBindException>(() => ComponentRegistry.Find("Gizmo")).Message);
        Assert.Null(ComponentRegistry.Find("Transform"));
    }
}
