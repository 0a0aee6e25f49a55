// What a camera's draw list holds: render items, each one draw call. A quad batch is a run of
// quads that share texture, material and clip; a renderer item is the geometry of one renderer.
using System.Numerics;

namespace Orchard.Engine;

/// <summary>How an item is clipped (numbered as scripts number a panel's clipping).</summary>
public enum ClipMode { None = 0, TextureMask = 1, Hard = 2, Soft = 3 }

/// <summary>
/// One draw call of a camera's list. Its vertices are the range
/// <see cref="FirstVertex"/> .. <see cref="FirstVertex"/> + <see cref="VertexCount"/> of the list's
/// arrays, in world space. Items are drawn by <see cref="RenderQueue"/>, then
/// <see cref="SortingOrder"/>, then <see cref="Sequence"/> (the order they were added).
/// </summary>
public abstract class RenderItem
{
    public int RenderQueue;
    public int SortingOrder;
    /// <summary>Place in the order of submission within the camera's list this frame.</summary>
    public int Sequence { get; internal set; }
    public Texture2D? Texture;
    public Material? Material;
    public int FirstVertex;
    public int VertexCount;

    /// <summary>The clip in force (None unless the adder stamps one).</summary>
    public ClipMode ClipKind;
    /// <summary>Centre x, centre y, width, height in the clip's local space.</summary>
    public Vector4 ClipRegion;
    public Vector2 ClipSoftness;
    public Texture2D? ClipTexture;
    /// <summary>World to the clip's local space.</summary>
    public Matrix4x4 WorldToClip = Matrix4x4.Identity;
    /// <summary>Clip corners in world space (the smaller and the larger corner).</summary>
    public Vector3 ClipWorldMin, ClipWorldMax;
    /// <summary>The clip is turned relative to the world (a scissor cannot express it).</summary>
    public bool ClipRotated;

    /// <summary>Takes the clip of <paramref name="from"/>: an item drawn inside another's clip.</summary>
    public void CopyClipFrom(RenderItem from)
    {
        ClipKind = from.ClipKind; ClipRegion = from.ClipRegion; ClipSoftness = from.ClipSoftness; ClipTexture = from.ClipTexture;
        WorldToClip = from.WorldToClip; ClipWorldMin = from.ClipWorldMin; ClipWorldMax = from.ClipWorldMax; ClipRotated = from.ClipRotated;
    }

    /// <summary>Clears what one frame set, before the item is reused.</summary>
    public virtual void Clear()
    {
        RenderQueue = 0; SortingOrder = 0; Texture = null; Material = null;
        FirstVertex = 0; VertexCount = 0;
        ClipKind = ClipMode.None; ClipTexture = null;
    }
}

/// <summary>Quads: every four vertices are corners bottom-left, top-left, top-right, bottom-right.</summary>
public class QuadBatch : RenderItem
{
    public int QuadCount => VertexCount / 4;
}

/// <summary>
/// A renderer's geometry: triangles whose indices (into the list's <see cref="CameraDrawList.Indices"/>
/// from <see cref="FirstIndex"/>) count from <see cref="RenderItem.FirstVertex"/>.
/// </summary>
public sealed class RendererItem : RenderItem
{
    /// <summary>The renderer (the first of them when several share this draw call).</summary>
    public Renderer Renderer { get; internal set; } = null!;
    public int FirstIndex;
    public int IndexCount;
    /// <summary>How many renderers' geometry this one draw call carries.</summary>
    public int MergedCount { get; internal set; } = 1;

    public override void Clear()
    {
        base.Clear();
        FirstIndex = 0; IndexCount = 0; MergedCount = 1;
    }
}
