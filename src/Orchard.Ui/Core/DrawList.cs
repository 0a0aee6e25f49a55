// What one camera draws this frame: world-space quads grouped into draw calls (batches).
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// One draw call: consecutive quads of one panel that share texture, material and clip. A batch
/// with <see cref="Slot"/> set holds no quads: it keeps a render-queue place for a renderer
/// widget (a mesh or particle effect drawn between the panel's own draw calls).
/// </summary>
public sealed class DrawBatch
{
    public Panel Panel = null!;
    public Texture2D? Texture;
    public Material? Material;
    public int RenderQueue;
    public int FirstVertex;
    public int VertexCount;
    public int QuadCount => VertexCount / 4;
    public RendererSlot? Slot;

    /// <summary>The clip in force, from the panel or its nearest clipping ancestor.</summary>
    public Clipping Clip;
    /// <summary>Centre x, centre y, width, height in the clip panel's local space.</summary>
    public Vector4 ClipRegion;
    public Vector2 ClipSoftness;
    public Texture2D? ClipTexture;
    /// <summary>World to the clip panel's local space.</summary>
    public Matrix4x4 WorldToClip = Matrix4x4.Identity;
    /// <summary>Clip corners in world space (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector3 ClipWorldMin, ClipWorldMax;
    /// <summary>The clip panel is turned relative to the world (a scissor cannot express the clip).</summary>
    public bool ClipRotated;
    /// <summary>Called with the material each time the batch is submitted.</summary>
    public Action<Material>? OnRender;
}

/// <summary>A camera's draw calls in submission order, and the vertex data they index.</summary>
public sealed class DrawList
{
    public DrawList(Camera camera) { Camera = camera; }

    public Camera Camera { get; }
    public readonly List<DrawBatch> Batches = new();
    private readonly List<DrawBatch> _pool = new();
    public Vector3[] Positions = new Vector3[1024];
    public Vector2[] Uvs = new Vector2[1024];
    /// <summary>RGBA8, red in the lowest byte.</summary>
    public uint[] Colors = new uint[1024];
    /// <summary>Per quad, the drawing widget's <see cref="Widget.UvBounds"/>.</summary>
    public Vector4[] UvBounds = new Vector4[256];
    public int VertexCount;
    public int QuadCount => VertexCount / 4;
    public int DrawCallCount
    {
        get { int n = 0; foreach (var b in Batches) if (b.Slot is null) n++; return n; }
    }

    internal void Reset()
    {
        _pool.AddRange(Batches);
        Batches.Clear();
        VertexCount = 0;
    }

    internal DrawBatch NewBatch()
    {
        DrawBatch b;
        if (_pool.Count > 0) { b = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); }
        else b = new DrawBatch();
        b.Slot = null; b.OnRender = null; b.Texture = null; b.Material = null;
        b.FirstVertex = VertexCount; b.VertexCount = 0;
        Batches.Add(b);
        return b;
    }

    internal void Reserve(int extra)
    {
        int need = VertexCount + extra;
        if (need <= Positions.Length) return;
        int size = Math.Max(need, Positions.Length * 2);
        Array.Resize(ref Positions, size);
        Array.Resize(ref Uvs, size);
        Array.Resize(ref Colors, size);
        Array.Resize(ref UvBounds, size / 4 + 1);
    }
}

/// <summary>
/// Keeps a render-queue place among a panel's draw calls for something the toolkit does not
/// draw itself (a mesh, a particle effect); it breaks batching at its depth.
/// </summary>
public class RendererSlot : Widget
{
    /// <summary>The render queue given to the slot this frame.</summary>
    public int RenderQueue { get; internal set; }

    protected override void Fill(Geometry g) { }
}
