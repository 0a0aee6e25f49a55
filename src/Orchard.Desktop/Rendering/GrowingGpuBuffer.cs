// A dynamic vertex or index buffer on the GPU that grows, at least doubling, when a frame needs
// more than it holds, so steady frames load no new buffer.
using Raylib_cs;

namespace Orchard.Desktop.Rendering;

internal sealed unsafe class GrowingGpuBuffer(bool indices, int leastBytes = 0)
{
    public uint Id { get; private set; }
    public int Bytes { get; private set; }

    /// <summary>Makes room for <paramref name="bytes"/>; a buffer that grows starts empty.</summary>
    public void Reserve(int bytes)
    {
        if (bytes <= Bytes) return;
        if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
        Bytes = Math.Max(bytes, Math.Max(leastBytes, Bytes * 2));
        Id = indices ? Rlgl.LoadVertexBufferElement(null, Bytes, true) : Rlgl.LoadVertexBuffer(null, Bytes, true);
    }

    public void Unload()
    {
        if (Id != 0) Rlgl.UnloadVertexBuffer(Id);
        Id = 0;
        Bytes = 0;
    }
}
