// The boundary to the GPU: what draws the frame's draw lists in a window. Headless has none; the
// lists are built all the same.
namespace Orchard.Engine;

/// <summary>Figures of the last drawn frame.</summary>
public struct DrawStats
{
    /// <summary>GPU draw calls issued (a quad batch past the reach of 16-bit indices takes more than one).</summary>
    public int DrawCalls;
    public int Quads;
    /// <summary>Render items drawn (quad batches and renderers).</summary>
    public int Items;
    public int Cameras;
    /// <summary>Textures whose pixels went up to the GPU (new or changed).</summary>
    public int TextureUploads;
    public double BuildMs, SubmitMs;
}

/// <summary>
/// Draws every camera's list of a frame, cameras by depth and each list's items in order, with the
/// shaders of the world's <see cref="ShaderLibrary"/> by name and the materials' parameters.
/// </summary>
public interface IRenderBackend : IDisposable
{
    void Draw(World world, IReadOnlyList<CameraDrawList> lists);
    DrawStats LastFrame { get; }
}
