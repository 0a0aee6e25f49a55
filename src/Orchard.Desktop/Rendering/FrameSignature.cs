// A fingerprint of everything a frame draws: the cameras, their draw items (texture and material
// with their versions, clip, renderer indices) and every vertex. A frame whose fingerprint equals
// the one on screen need not be drawn again.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orchard.Engine;

namespace Orchard.Desktop.Rendering;

internal static class FrameSignature
{
    public static bool TryCompute(World world, int screenWidth, int screenHeight, int extra, out UInt128 signature)
    {
        signature = default;
        var h = new Fnv();
        h.Add(screenWidth); h.Add(screenHeight); h.Add(extra);
        if (!world.Services.TryGet<DrawLists>(out var lists)) return false;
        foreach (var list in lists.Lists)
        {
            var cam = list.Camera;
            if (!cam.IsActiveAndEnabled) continue;
            h.Add(RuntimeHelpers.GetHashCode(cam));
            h.Add(cam.PixelRect); h.Add((int)cam.ClearFlags); h.Add(cam.BackgroundColor);
            h.Add(cam.OrthographicSize); h.Add(cam.Aspect); h.Add(cam.WorldToViewMatrix);
            foreach (var b in list.Items)
            {
                h.Add(b.Texture is null ? 0 : RuntimeHelpers.GetHashCode(b.Texture)); h.Add(b.Texture?.Version ?? 0);
                h.Add(b.Material is null ? 0 : RuntimeHelpers.GetHashCode(b.Material)); h.Add(b.Material?.Version ?? 0);
                h.Add(b.RenderQueue); h.Add(b.FirstVertex); h.Add(b.VertexCount);
                h.Add((int)b.ClipKind); h.Add(b.ClipRegion); h.Add(b.ClipSoftness); h.Add(b.WorldToClip);
                h.Add(b.ClipTexture is null ? 0 : RuntimeHelpers.GetHashCode(b.ClipTexture)); h.Add(b.ClipRotated ? 1 : 0);
                if (b is RendererItem r) { h.Add(r.FirstIndex); h.Add(r.IndexCount); }
            }
            int n = list.VertexCount;
            h.Add(MemoryMarshal.AsBytes(list.Positions.AsSpan(0, n)));
            h.Add(MemoryMarshal.AsBytes(list.Uvs.AsSpan(0, n)));
            h.Add(MemoryMarshal.AsBytes(list.Colors.AsSpan(0, n)));
            h.Add(MemoryMarshal.AsBytes(list.UvBounds.AsSpan(0, (n + 3) / 4)));
            h.Add(MemoryMarshal.AsBytes(list.Indices.AsSpan(0, list.IndexCount)));
        }
        signature = h.Value;
        return true;
    }

    // Two 64-bit FNV-1a lanes over the bytes; a collision would only keep one stale frame on screen.
    private struct Fnv
    {
        private ulong _a = 14695981039346656037UL, _b = 1099511628211UL * 31;
        public Fnv() { }
        public readonly UInt128 Value => new(_a, _b);

        public void Add(ReadOnlySpan<byte> bytes)
        {
            foreach (byte x in bytes)
            {
                _a = (_a ^ x) * 1099511628211UL;
                _b = (_b ^ x) * 1099511628211UL + 0x9E3779B97F4A7C15UL;
            }
        }

        public void Add<T>(T value) where T : unmanaged => Add(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));
    }
}
