// Quads a widget fills in its own local space; the draw list copies them out in world space.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// A widget's vertices, texture coordinates and colours, four per quad, corners in the order
/// bottom-left, top-left, top-right, bottom-right.
/// </summary>
public sealed class Geometry
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<Color> Colors = new();

    public int Count => Vertices.Count;
    public int QuadCount => Vertices.Count / 4;

    public void Clear() { Vertices.Clear(); Uvs.Clear(); Colors.Clear(); }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) with UVs (u0, v0) to (u1, v1).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color c)
    {
        Vertices.Add(new Vector3(x0, y0, 0)); Uvs.Add(new Vector2(u0, v0)); Colors.Add(c);
        Vertices.Add(new Vector3(x0, y1, 0)); Uvs.Add(new Vector2(u0, v1)); Colors.Add(c);
        Vertices.Add(new Vector3(x1, y1, 0)); Uvs.Add(new Vector2(u1, v1)); Colors.Add(c);
        Vertices.Add(new Vector3(x1, y0, 0)); Uvs.Add(new Vector2(u1, v0)); Colors.Add(c);
    }

    public void AddVertex(Vector3 p, Vector2 uv, Color c) { Vertices.Add(p); Uvs.Add(uv); Colors.Add(c); }
}
