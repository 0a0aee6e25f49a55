// Shaders by name: GLSL 330 vertex and fragment source, and the one registry per world that holds
// the toolkit's built-in shaders and every shader content ships.
namespace Orchard.Engine;

/// <summary>
/// A GPU program's source. A material names its shader; the window's renderer compiles the
/// registered shader of that name. The vertex stage gets the attributes vertexPosition (vec3,
/// view space), vertexTexCoord (vec2), vertexColor (vec4) and, at location 6, vertexUvBounds
/// (vec4); the uniforms the renderer sets are mvp, viewToWorld, texture0, colDiffuse, clipMode,
/// clipX, clipY, clipSharpness and clipTexture, then the material's parameters by name.
/// </summary>
public sealed class Shader : Asset
{
    public Shader(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        VertexSource = vertexSource ?? throw new ArgumentNullException(nameof(vertexSource));
        FragmentSource = fragmentSource ?? throw new ArgumentNullException(nameof(fragmentSource));
    }

    public string VertexSource { get; }
    public string FragmentSource { get; }
    /// <summary>The fragment stage writes colour already multiplied by alpha (blended as one plus one minus alpha).</summary>
    public bool PremultipliedAlpha { get; init; }
}

/// <summary>
/// The shaders of a world by name (a world service). Built-in: <see cref="DefaultName"/> and
/// <see cref="GreyName"/>. A shader loaded from a bundle registers itself under its asset name and
/// replaces one of the same name; when it is unloaded the name falls back to the built-in, if any.
/// </summary>
public sealed class ShaderLibrary
{
    public const string DefaultName = "Ui/Default";
    public const string GreyName = "Ui/Grey";
    /// <summary>The light sweep a sweeping widget draws with.</summary>
    public const string SweepName = SweepShader.Name;

    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader> _builtIn = new(StringComparer.Ordinal);

    private ShaderLibrary()
    {
        foreach (var s in BuiltInShaders.Create()) { _builtIn[s.Name] = s; _shaders[s.Name] = s; }
    }

    public static ShaderLibrary Of(World world)
        => world.Services.TryGet<ShaderLibrary>(out var l) ? l : world.Services.Add(new ShaderLibrary());

    /// <summary>Changes whenever a name gets another shader (renderers recompile then).</summary>
    public int Version { get; private set; }

    public IEnumerable<string> Names => _shaders.Keys;

    /// <summary>The shader registered under <paramref name="name"/>, or null.</summary>
    public Shader? Find(string name) => _shaders.TryGetValue(name, out var s) ? s : null;

    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (_shaders.TryGetValue(shader.Name, out var old) && ReferenceEquals(old, shader)) return;
        _shaders[shader.Name] = shader;
        Version++;
        shader.Unloaded += Forget;
    }

    private void Forget(Asset asset)
    {
        var shader = (Shader)asset;
        if (!_shaders.TryGetValue(shader.Name, out var current) || !ReferenceEquals(current, shader)) return;
        if (_builtIn.TryGetValue(shader.Name, out var fallback)) _shaders[shader.Name] = fallback;
        else _shaders.Remove(shader.Name);
        Version++;
    }
}
