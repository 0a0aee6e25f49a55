// What the toolkit put into one camera's draw list this frame: its draw calls (batches) in panel
// order, and a view of the list's vertex data they index.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// One draw call of the toolkit: consecutive quads of one panel that share texture, material and
/// clip. A batch with <see cref="Slot"/> set holds no quads and is not drawn itself: it keeps the
/// render-queue place of a renderer widget, whose renderer is drawn there (<see cref="Hosted"/>).
/// </summary>
public sealed class DrawBatch : QuadBatch
{
    public Panel Panel = null!;
    public RendererSlot? Slot;
    /// <summary>The slot's renderer item this frame, when the slot hosts a renderer with something to draw.</summary>
    public RendererItem? Hosted;

    /// <summary>The clip in force, from the panel or its nearest clipping ancestor.</summary>
    public Clipping Clip => (Clipping)ClipKind;

    public override void Clear()
    {
        base.Clear();
        Slot = null;
        Hosted = null;
    }
}

/// <summary>The toolkit's part of a camera's list: its batches in panel order and the list's vertex data.</summary>
public sealed class DrawList
{
    private readonly List<DrawBatch> _pool = new();

    public DrawList(CameraDrawList target) { Target = target; }

    /// <summary>The engine's list of the camera, which the batches were added to.</summary>
    public CameraDrawList Target { get; }
    public Camera Camera => Target.Camera;
    public readonly List<DrawBatch> Batches = new();

    public Vector3[] Positions => Target.Positions;
    public Vector2[] Uvs => Target.Uvs;
    /// <summary>RGBA8, red in the lowest byte.</summary>
    public uint[] Colors => Target.Colors;
    /// <summary>Per quad, the drawing widget's <see cref="Widget.UvBounds"/>.</summary>
    public Vector4[] UvBounds => Target.UvBounds;

    /// <summary>Vertices of the toolkit's quads.</summary>
    public int VertexCount
    {
        get { int n = 0; foreach (var b in Batches) n += b.VertexCount; return n; }
    }
    public int QuadCount => VertexCount / 4;

    /// <summary>The toolkit's own draw calls (renderer places not counted).</summary>
    public int DrawCallCount
    {
        get { int n = 0; foreach (var b in Batches) if (b.Slot is null) n++; return n; }
    }

    internal void Reset()
    {
        _pool.AddRange(Batches);
        Batches.Clear();
    }

    internal DrawBatch NewBatch()
    {
        DrawBatch b;
        if (_pool.Count > 0) { b = _pool[^1]; _pool.RemoveAt(_pool.Count - 1); }
        else b = new DrawBatch();
        b.Clear();
        b.FirstVertex = Target.VertexCount;
        Batches.Add(b);
        return b;
    }
}

/// <summary>
/// A widget that hosts the renderer on its object (a mesh, a line, a particle effect): the
/// renderer is drawn at the widget's depth among its panel's draw calls, with that place's render
/// queue, instead of by the cameras' own pass. Without a renderer it still keeps its place.
/// </summary>
public class RendererSlot : Widget
{
    private Renderer? _hosted;

    /// <summary>The render queue given to the slot this frame.</summary>
    public int RenderQueue { get; internal set; }

    /// <summary>The renderer this slot places (the first one on its object).</summary>
    public Renderer? Renderer
    {
        get
        {
            if (_hosted is null || _hosted.IsDestroyed || !ReferenceEquals(_hosted.SceneObject, SceneObject)) Host(SceneObject.GetComponent<Renderer>());
            return _hosted;
        }
    }

    private void Host(Renderer? r)
    {
        if (ReferenceEquals(_hosted, r)) return;
        if (_hosted is not null && ReferenceEquals(_hosted.Host, this)) _hosted.Host = null;
        _hosted = r;
        if (r is not null) r.Host = this;
    }

    protected override void Fill(Geometry g) { }

    /// <summary>Called each time the panel's draw calls are built, with the queue of this slot's place.</summary>
    protected internal virtual void OnRenderQueueAssigned(int renderQueue) { }

    protected override void OnEnable()
    {
        base.OnEnable();
        _ = Renderer;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Host(null);
    }
}
