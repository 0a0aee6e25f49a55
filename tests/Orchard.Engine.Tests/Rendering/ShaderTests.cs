/*
 * Follows a shader from its two GLSL sources through AssetCodec, a bundle in memory and LoadAsset
 * into the world's ShaderLibrary, and out again when the bundle unloads. Bad sources must end in a
 * null asset and a logged failure, while a damaged payload handed straight to AssetCodec.Prepare
 * must throw. The last test leaves bundles aside and checks how a Material stores its named
 * parameters. The bundle tests share one scene through World and Errors.
 */
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tests.Bundles;

namespace Orchard.Engine.Tests.Rendering;

public sealed class ShaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so shaders registered and failures
    /// logged by one test do not reach the next.
    /// </summary>
    private readonly TestScene _scene = TestScene.Create();
    private World World => _scene.World;
    private IEnumerable<string> Errors => _scene.Log.Failures;
    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Both sources begin with #version because loading refuses a source that does not; the theory
    /// below swaps one of them at a time for a bad one.
    /// </summary>
    private const string Vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
    private const string Fs = "#version 330\nout vec4 finalColor;\nuniform vec4 _Tint;\nvoid main() { finalColor = _Tint; }\n";

    [Fact]
    public void The_library_holds_the_built_in_shaders_and_a_shipped_shader_registers_by_name_until_its_bundle_unloads()
    {
        var library = ShaderLibrary.Of(World);
        var builtInDefault = library.Find(ShaderLibrary.DefaultName)!;
        Assert.StartsWith("#version 330", builtInDefault.VertexSource);
        Assert.NotEqual(builtInDefault.FragmentSource, library.Find(ShaderLibrary.GreyName)!.FragmentSource);

        // One entry has a new name and the other takes the name of a built-in shader, so that both
        // adding and replacing are covered.
        var bytes = BundleFormat.Write("fx.ass", new (string, AssetKind, byte[])[]
        {
            ("Tinted", AssetKind.Shader, AssetCodec.EncodeShader(Vs, Fs)),
            (ShaderLibrary.DefaultName, AssetKind.Shader, AssetCodec.EncodeShader(Vs, Fs)),
        });
        var bundle = AssetBundle.LoadFromMemory(World, bytes)!;
        // Read after the bundle is opened but before an asset is loaded, so the rise checked below
        // comes from loading the shaders.
        int version = library.Version;
        var tinted = bundle.LoadAsset<Shader>("Tinted")!;
        Assert.Equal((Vs, Fs), (tinted.VertexSource, tinted.FragmentSource));
        Assert.Same(tinted, library.Find("Tinted"));
        Assert.Null(bundle.LoadAsset<Material>("Tinted"));       // the kind decides what it is
        var replacement = bundle.LoadAsset<Shader>(ShaderLibrary.DefaultName)!;
        Assert.Same(replacement, library.Find(ShaderLibrary.DefaultName));
        Assert.True(library.Version > version);

        bundle.Unload(true);
        Assert.Null(library.Find("Tinted"));
        // The built-in shader must outlive its replacement: unloading gives back the same
        // instance, not an empty name or a fresh copy.
        Assert.Same(builtInDefault, library.Find(ShaderLibrary.DefaultName)); // back to the built-in
    }

    [Theory]
    [InlineData("the vertex source does not start with #version", "void main() {}", Fs)]
    [InlineData("the fragment source does not start with #version", Vs, "void main() {}")]
    public void A_shader_payload_must_hold_two_glsl_sources(string error, string vs, string fs)
    {
        var bytes = BundleFormat.Write("bad.ass", new (string, AssetKind, byte[])[] { ("Bad", AssetKind.Shader, AssetCodec.EncodeShader(vs, fs)) });
        var bundle = AssetBundle.LoadFromMemory(World, bytes)!;
        // LoadAsset reports the fault through the log and returns null, and the name must not be
        // left registered.
        Assert.Null(bundle.LoadAsset<Shader>("Bad"));
        Assert.Contains(Errors, e => e.Contains(error));
        Assert.Null(ShaderLibrary.Of(World).Find("Bad"));
    }

    [Fact]
    public void A_cut_payload_does_not_decode()
    {
        var payload = AssetCodec.EncodeShader(Vs, Fs);
        // Five bytes too few and one byte too many both throw, so the payload's length has to
        // match its content exactly.
        Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.Shader, "Cut", payload[..^5], "test"));
        Assert.Throws<BundleFormatException>(() => AssetCodec.Prepare(AssetKind.Shader, "Long", [.. payload, 0], "test"));
    }

    [Fact]
    public void Material_parameters_are_one_value_of_one_kind_per_name_in_the_order_first_set()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material("Tinted");
        m.SetFloat("_Power", 2);
        m.SetColor("_Tint", new Color(1, 0.5f, 0, 1));
        m.SetTexture("_Mask", tex);
        // "_Power" keeps its first position although its kind changes, which is why the list still
        // has three entries and starts with it.
        m.SetVector("_Power", new Vector4(1, 2, 3, 4));   // another kind replaces the float in place
        Assert.Equal(new[] { "_Power", "_Tint", "_Mask" }, m.Parameters.Select(p => p.Name).ToArray());
        Assert.Equal(MaterialParameterKind.Vector, m.Parameters[0].Kind);
        // GetFloat returns the caller's fallback of 7 when the name holds a value of another kind.
        Assert.Equal(7f, m.GetFloat("_Power", 7f));        // no float of that name any more
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), m.Parameters[1].Value);
        Assert.Same(tex, m.GetTexture("_Mask"));
        var copy = new Material(m);
        copy.SetFloat("_New", 1);
        // The copy has its own parameter list: the name added to it does not show up in the source
        // material.
        Assert.Equal(3, m.Parameters.Count);
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Power"));
    }
}
