// Materials: a shader by name and its named parameters.
using System.Numerics;

namespace Orchard.Engine;

public enum MaterialParameterKind : byte { Float, Vector, Color, Texture }

/// <summary>One named parameter: a float (in X), a vector, a colour (r, g, b, a) or a texture.</summary>
public readonly record struct MaterialParameter(string Name, MaterialParameterKind Kind, Vector4 Value, Texture2D? Texture);

/// <summary>
/// A shader name and named parameters (floats, vectors, colours, textures); a name holds one value
/// of one kind, and setting another kind replaces it. Renderers look the shader up by name in the
/// world's <see cref="ShaderLibrary"/> and bind every parameter to the uniform of its name.
/// Widgets and renderers that need their own parameters work on a copy.
/// </summary>
public sealed class Material : Asset
{
    private readonly List<MaterialParameter> _parameters = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public Material(string shaderName) { ShaderName = shaderName; Name = shaderName; }

    /// <summary>A copy with the same name, shader, queue and parameters.</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        _parameters.AddRange(source._parameters);
        foreach (var p in source._index) _index[p.Key] = p.Value;
    }

    public string ShaderName { get; set; }
    public int RenderQueue { get; set; } = 3000;

    /// <summary>Changes whenever a parameter changes; batching compares it.</summary>
    public int Version { get; private set; }

    public Texture2D? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public Color Color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }

    /// <summary>Every parameter in the order they were first set (no allocation to walk).</summary>
    public IReadOnlyList<MaterialParameter> Parameters => _parameters;

    public void SetFloat(string name, float v) => Set(new MaterialParameter(name, MaterialParameterKind.Float, new Vector4(v, 0, 0, 0), null));
    public float GetFloat(string name, float fallback = 0f) => TryGet(name, MaterialParameterKind.Float, out var p) ? p.Value.X : fallback;
    public void SetColor(string name, Color v) => Set(new MaterialParameter(name, MaterialParameterKind.Color, new Vector4(v.R, v.G, v.B, v.A), null));
    public Color GetColor(string name, Color fallback = default)
        => TryGet(name, MaterialParameterKind.Color, out var p) ? new Color(p.Value.X, p.Value.Y, p.Value.Z, p.Value.W) : fallback;
    public void SetVector(string name, Vector4 v) => Set(new MaterialParameter(name, MaterialParameterKind.Vector, v, null));
    public Vector4 GetVector(string name, Vector4 fallback = default) => TryGet(name, MaterialParameterKind.Vector, out var p) ? p.Value : fallback;
    public void SetTexture(string name, Texture2D? t) => Set(new MaterialParameter(name, MaterialParameterKind.Texture, default, t));
    public Texture2D? GetTexture(string name) => TryGet(name, MaterialParameterKind.Texture, out var p) ? p.Texture : null;
    public bool HasProperty(string name) => _index.ContainsKey(name);

    private void Set(MaterialParameter p)
    {
        ArgumentNullException.ThrowIfNull(p.Name);
        if (_index.TryGetValue(p.Name, out int i)) _parameters[i] = p;
        else { _index[p.Name] = _parameters.Count; _parameters.Add(p); }
        Version++;
    }

    private bool TryGet(string name, MaterialParameterKind kind, out MaterialParameter p)
    {
        if (_index.TryGetValue(name, out int i) && _parameters[i].Kind == kind) { p = _parameters[i]; return true; }
        p = default;
        return false;
    }
}
