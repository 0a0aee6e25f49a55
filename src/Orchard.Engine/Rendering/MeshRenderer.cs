// A mesh in its object's local space: positions, texture coordinates, colours and triangles.
using System.Numerics;

namespace Orchard.Engine;

/// <summary>
/// Stores a triangle mesh and writes it out in world space on request. SetGeometry replaces the
/// arrays together and keeps one texture coordinate and one colour per position, which
/// WriteGeometry relies on when it copies them side by side. Colours are kept as given and packed
/// to 32 bits only when geometry is next written.
/// </summary>
public class MeshRenderer : Renderer
{
    [Serialize] private Vector3[] _positions = Array.Empty<Vector3>();
    [Serialize] private Vector2[] _uvs = Array.Empty<Vector2>();
    [Serialize] private Color[] _colors = Array.Empty<Color>();
    [Serialize] private int[] _indices = Array.Empty<int>();
    private uint[] _packed = Array.Empty<uint>();
    /// <summary>
    /// The array _packed was made from. The cache is judged by reference, so colours edited in
    /// place would not be noticed; replace the array or set this to null.
    /// </summary>
    private Color[]? _packedFrom;

    public int VertexCount => _positions.Length;
    public ReadOnlySpan<Vector3> Positions => _positions;
    public ReadOnlySpan<Vector2> Uvs => _uvs;
    public ReadOnlySpan<Color> Colors => _colors;
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>
    /// Replaces the mesh (copied). Missing texture coordinates are 0, missing colours white;
    /// indices come in threes, each naming one of the positions.
    /// </summary>
    public void SetGeometry(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        if (positions.Length > CameraDrawList.MaxRendererVertices)
            throw new ArgumentException($"A mesh holds at most {CameraDrawList.MaxRendererVertices} vertices, not {positions.Length}.", nameof(positions));
        if (uvs.Length != 0 && uvs.Length != positions.Length) throw new ArgumentException("One texture coordinate per position, or none.", nameof(uvs));
        if (colors.Length != 0 && colors.Length != positions.Length) throw new ArgumentException("One colour per position, or none.", nameof(colors));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes (triangles).", nameof(indices));
        // All checks run before the first assignment, so a throw leaves the previous mesh whole.
        // The uint cast turns a negative index into a huge one: with 4 positions, 3 passes while 4
        // and -1 both throw.
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} names no position (there are {positions.Length}).", nameof(indices));
        _positions = positions.ToArray();
        _uvs = uvs.Length == 0 ? new Vector2[positions.Length] : uvs.ToArray();
        if (colors.Length == 0) { _colors = new Color[positions.Length]; Array.Fill(_colors, Color.White); }
        else _colors = colors.ToArray();
        _indices = indices.ToArray();
        _packedFrom = null;
    }

    /// <summary>
    /// Positions without triangles count as 0 vertices, meaning nothing to draw.
    /// </summary>
    public override int GeometryVertexCount => _indices.Length == 0 ? 0 : _positions.Length;
    public override int GeometryIndexCount => _indices.Length;

    public override void WriteGeometry(Span<Vector3> positions, Span<Vector2> uvs, Span<uint> colors, Span<ushort> indices)
    {
        if (!ReferenceEquals(_packedFrom, _colors))
        {
            _packed = new uint[_colors.Length];
            for (int i = 0; i < _colors.Length; i++) _packed[i] = _colors[i].ToRgba32();
            _packedFrom = _colors;
        }
        var m = Transform.LocalToWorldMatrix;
        // Transformed on each write, so movement of the object shows without calling SetGeometry
        // again.
        for (int i = 0; i < _positions.Length; i++) positions[i] = Vector3.Transform(_positions[i], m);
        _uvs.AsSpan().CopyTo(uvs);
        _packed.AsSpan().CopyTo(colors);
        // Indices stay relative to this mesh's first vertex; no offset is added here.
        for (int i = 0; i < _indices.Length; i++) indices[i] = (ushort)_indices[i];
    }
}
