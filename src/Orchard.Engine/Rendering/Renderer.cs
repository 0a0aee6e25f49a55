// The base of everything that draws its own geometry into the cameras' lists (meshes, lines, and
// later particles and skeletons): material, place in the drawing order, and the layer filter.
using System.Numerics;

namespace Orchard.Engine;

/// <summary>
/// Draws geometry of its own with a material. Cameras whose culling mask holds the object's layer
/// draw it, by <see cref="RenderQueue"/>, then <see cref="SortingOrder"/>, then the order in which
/// renderers were enabled. A renderer with a <see cref="Host"/> is drawn only where the host puts
/// it (a widget that places it among its panel's draw calls). Subclasses that override
/// <see cref="OnEnable"/> or <see cref="OnDisable"/> call the base.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>The queue of a renderer without a material or an own queue.</summary>
    public const int DefaultRenderQueue = 2000;

    [Serialize] private Material? _sharedMaterial;
    [Serialize] private int _sortingOrder;
    [Serialize] private int _renderQueue = -1;
    private Material? _ownCopy;

    /// <summary>The material as assigned; changing it changes every renderer that shares it.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set => _sharedMaterial = value;
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one (keeping its name) and
    /// uses the copy from then on, so changes never reach the shared asset. Assigning sets both.
    /// </summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterial is null) return null;
            if (!ReferenceEquals(_sharedMaterial, _ownCopy)) _sharedMaterial = _ownCopy = new Material(_sharedMaterial);
            return _ownCopy;
        }
        set => _sharedMaterial = _ownCopy = value;
    }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The renderer's own queue when set (0 or more), else its material's, else <see cref="DefaultRenderQueue"/>.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _sharedMaterial?.RenderQueue ?? DefaultRenderQueue;
        set => _renderQueue = value;
    }

    /// <summary>
    /// Whether this renderer's item may be drawn in one call with its neighbours in the drawing
    /// order that use the same material, texture and clip (its triangles then draw in that order
    /// with theirs). Off unless a renderer kind says so.
    /// </summary>
    public virtual bool SharesDrawCalls => false;

    /// <summary>Whoever places this renderer in the drawing order instead of the cameras' own pass.</summary>
    public object? Host { get; set; }

    /// <summary>Vertices <see cref="WriteGeometry"/> writes this frame (0: nothing to draw).</summary>
    public abstract int GeometryVertexCount { get; }
    /// <summary>Triangle indices <see cref="WriteGeometry"/> writes this frame (a multiple of 3).</summary>
    public abstract int GeometryIndexCount { get; }

    /// <summary>Writes the geometry in world space; indices count from the first vertex written.</summary>
    public abstract void WriteGeometry(Span<Vector3> positions, Span<Vector2> uvs, Span<uint> colors, Span<ushort> indices);

    protected override void OnEnable() => DrawLists.Of(World).AddRenderer(this);
    protected override void OnDisable() => DrawLists.Of(World).RemoveRenderer(this);
}
