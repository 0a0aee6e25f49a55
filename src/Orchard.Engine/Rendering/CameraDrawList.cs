// One camera's draw list for this frame: its render items in drawing order and the world-space
// vertex data they index. Rebuilt every frame into the same arrays, so a steady frame allocates nothing.
using System.Numerics;

namespace Orchard.Engine;

public sealed class CameraDrawList
{
    /// <summary>Texture bounds meaning "none": sampling is not held inside any rectangle.</summary>
    public static readonly Vector4 NoUvBounds = new(-1e30f, -1e30f, 1e30f, 1e30f);

    /// <summary>Vertices one renderer item can index with 16-bit indices.</summary>
    public const int MaxRendererVertices = ushort.MaxValue + 1;

    private readonly List<RenderItem> _items = new();
    private readonly List<RendererItem> _rendererPool = new();
    private int _rendererUsed;
    private int _sequence;
    private Matrix4x4 _view;

    public CameraDrawList(Camera camera) { Camera = camera; }

    public Camera Camera { get; }

    /// <summary>This frame's items in drawing order (after the build).</summary>
    public IReadOnlyList<RenderItem> Items => _items;

    public Vector3[] Positions = new Vector3[1024];
    public Vector2[] Uvs = new Vector2[1024];
    /// <summary>RGBA8, red in the lowest byte.</summary>
    public uint[] Colors = new uint[1024];
    /// <summary>Per four vertices, the part of the texture sampling stays inside (<see cref="NoUvBounds"/> for none).</summary>
    public Vector4[] UvBounds = new Vector4[256];
    public int VertexCount { get; private set; }
    /// <summary>Triangle indices of renderer items, each relative to its item's first vertex.</summary>
    public ushort[] Indices = new ushort[1024];
    public int IndexCount { get; private set; }

    /// <summary>One draw call per item.</summary>
    public int DrawCallCount => _items.Count;

    /// <summary>Empties the list for a new frame; the items of the last frame may be reused.</summary>
    public void Reset()
    {
        _items.Clear();
        _view = Camera.WorldToViewMatrix;
        _rendererUsed = 0;
        _sequence = 0;
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds an item in submission order (the caller owns and fills it).</summary>
    public void Add(RenderItem item)
    {
        item.Sequence = _sequence++;
        _items.Add(item);
    }

    /// <summary>Room for <paramref name="count"/> more vertices (a multiple of four); returns the first one's index.</summary>
    public int AppendVertices(int count)
    {
        int first = VertexCount;
        Reserve(count);
        VertexCount += count;
        return first;
    }

    /// <summary>
    /// Adds the renderer's geometry as one item with the given place in the order, or returns null
    /// when it has nothing to draw or its object lies outside the camera's depth range (the hiding
    /// convention parks objects far along z). The geometry starts at a multiple of four vertices,
    /// so the per-quad texture bounds stay aligned for the quads after it.
    /// </summary>
    public RendererItem? AddRenderer(Renderer renderer, int renderQueue, int sortingOrder)
    {
        float vz = Vector3.Transform(renderer.Transform.Position, _view).Z;
        if (vz < Camera.NearClip || vz > Camera.FarClip) return null;
        int vertices = renderer.GeometryVertexCount, indices = renderer.GeometryIndexCount;
        if (vertices <= 0 || indices <= 0 || vertices > MaxRendererVertices) return null;
        int padded = (vertices + 3) & ~3;
        int first = AppendVertices(padded);
        if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(IndexCount + indices, Indices.Length * 2));
        renderer.WriteGeometry(Positions.AsSpan(first, vertices), Uvs.AsSpan(first, vertices), Colors.AsSpan(first, vertices), Indices.AsSpan(IndexCount, indices));
        // The padding vertices are never indexed; clear them so nothing stale is uploaded.
        for (int i = first + vertices; i < first + padded; i++) { Positions[i] = default; Uvs[i] = default; Colors[i] = 0; }
        UvBounds.AsSpan(first / 4, padded / 4).Fill(NoUvBounds);

        var item = NextRendererItem();
        item.Renderer = renderer;
        item.RenderQueue = renderQueue;
        item.SortingOrder = sortingOrder;
        item.Material = renderer.SharedMaterial;
        item.Texture = item.Material?.MainTexture;
        item.FirstVertex = first;
        item.VertexCount = vertices;
        item.FirstIndex = IndexCount;
        item.IndexCount = indices;
        IndexCount += indices;
        Add(item);
        return item;
    }

    private RendererItem NextRendererItem()
    {
        RendererItem item;
        if (_rendererUsed < _rendererPool.Count) { item = _rendererPool[_rendererUsed]; item.Clear(); }
        else _rendererPool.Add(item = new RendererItem());
        _rendererUsed++;
        return item;
    }

    /// <summary>
    /// Puts the items in drawing order: render queue, then sorting order, then submission. Then
    /// renderer items next to each other in that order that may share a draw call (see
    /// <see cref="Renderer.SharesDrawCalls"/>) and draw alike become one item.
    /// </summary>
    public void Sort()
    {
        SortItems();
        MergeSharedDrawCalls();
    }

    private void SortItems()
    {
        // Insertion sort: stable, allocation-free, and linear for the usual nearly ordered list.
        for (int i = 1; i < _items.Count; i++)
        {
            var x = _items[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _items[j])) { _items[j + 1] = _items[j]; j--; }
            _items[j + 1] = x;
        }
    }

    /// <summary>
    /// Runs of renderer items that draw alike (material, texture, clip) and sit next to each other in
    /// the drawing order are drawn as one: their indices are copied after the list's own, counted
    /// from the run's lowest vertex, so the run needs one draw call. Merging neighbours keeps what
    /// is drawn over what. A run stops where its vertices would pass the reach of 16-bit indices.
    /// </summary>
    private void MergeSharedDrawCalls()
    {
        int write = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var first = _items[i];
            int end = i + 1;
            int low = first.FirstVertex, high = first.FirstVertex + first.VertexCount, indices = 0;
            if (first is RendererItem { Renderer.SharesDrawCalls: true } a)
            {
                indices = a.IndexCount;
                while (end < _items.Count && _items[end] is RendererItem { Renderer.SharesDrawCalls: true } b && DrawAlike(a, b))
                {
                    int l = Math.Min(low, b.FirstVertex), h = Math.Max(high, b.FirstVertex + b.VertexCount);
                    if (h - l > MaxRendererVertices) break;
                    low = l; high = h; indices += b.IndexCount;
                    end++;
                }
            }
            if (end == i + 1) { _items[write++] = first; continue; }

            var merged = NextRendererItem();
            var head = (RendererItem)first;
            merged.Renderer = head.Renderer;
            merged.RenderQueue = head.RenderQueue;
            merged.SortingOrder = head.SortingOrder;
            merged.Sequence = head.Sequence;
            merged.Material = head.Material;
            merged.Texture = head.Texture;
            merged.CopyClipFrom(head);
            merged.FirstVertex = low;
            merged.VertexCount = high - low;
            merged.FirstIndex = IndexCount;
            merged.IndexCount = indices;
            merged.MergedCount = end - i;
            if (IndexCount + indices > Indices.Length) Array.Resize(ref Indices, Math.Max(IndexCount + indices, Indices.Length * 2));
            int at = IndexCount;
            for (int k = i; k < end; k++)
            {
                var part = (RendererItem)_items[k];
                int shift = part.FirstVertex - low;
                var from = Indices.AsSpan(part.FirstIndex, part.IndexCount);
                for (int n = 0; n < from.Length; n++) Indices[at + n] = (ushort)(from[n] + shift);
                at += from.Length;
            }
            IndexCount = at;
            _items[write++] = merged;
            i = end - 1;
        }
        if (write < _items.Count) _items.RemoveRange(write, _items.Count - write);
    }

    private static bool DrawAlike(RenderItem a, RenderItem b)
        => ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.Texture, b.Texture)
            && a.ClipKind == b.ClipKind && (a.ClipKind == ClipMode.None || (a.ClipRegion == b.ClipRegion && a.ClipSoftness == b.ClipSoftness
                && ReferenceEquals(a.ClipTexture, b.ClipTexture) && a.WorldToClip == b.WorldToClip && a.ClipRotated == b.ClipRotated
                && a.ClipWorldMin == b.ClipWorldMin && a.ClipWorldMax == b.ClipWorldMax));

    private static bool Before(RenderItem a, RenderItem b)
    {
        if (a.RenderQueue != b.RenderQueue) return a.RenderQueue < b.RenderQueue;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder < b.SortingOrder;
        return a.Sequence < b.Sequence;
    }

    private void Reserve(int extra)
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
