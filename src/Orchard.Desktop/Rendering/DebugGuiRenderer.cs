// Draws the debug GUI's frame over the cameras: its font atlas becomes one window texture whose id
// the GUI hands back in its commands, and each command's triangles go through the immediate batch
// with the command's texture and its clip rectangle as the scissor. The batch is flushed whenever
// the scissor changes; a texture change or a full batch flushes on its own.
using System.Numerics;
using ImGuiNET;
using Orchard.Engine;
using Orchard.Shell.Debug;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Orchard.Desktop.Rendering;

public sealed unsafe class DebugGuiRenderer : IDisposable
{
    private Texture2D _atlas;
    private DebugGui? _atlasOwner;

    /// <summary>A digest of the GUI's last frame, so an unchanged screen with the console on it can still be skipped.</summary>
    public static int Fingerprint(World world)
    {
        if (!world.Services.TryGet<DebugGui>(out var gui) || !gui.HasDrawData) return 0;
        var data = gui.DrawData();
        if (!data.Valid) return 0;
        ulong hash = 1469598103934665603UL;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var words = (ulong*)list.VtxBuffer.Data;
            int count = list.VtxBuffer.Size * sizeof(ImDrawVert) / sizeof(ulong);
            for (int i = 0; i < count; i++) hash = (hash ^ words[i]) * 1099511628211UL;
            hash = (hash ^ (ulong)list.IdxBuffer.Size) * 1099511628211UL;
        }
        return (int)(hash ^ (hash >> 32)) | 1;
    }

    private bool _factsFilled;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    // The graphics facts the console's system page shows, read from the context the window made.
    private static void FillGraphicsFacts(World world)
    {
        var facts = GraphicsFacts.Of(world);
        try
        {
            facts.Vendor = Text(glGetString(0x1F00));
            facts.Renderer = Text(glGetString(0x1F01));
            facts.Version = Text(glGetString(0x1F02));
            facts.ShadingLanguage = Text(glGetString(0x8B8C));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static string Text(IntPtr p) => p == IntPtr.Zero ? "none" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(p) ?? "none";

    public void Draw(World world)
    {
        if (!world.Services.TryGet<DebugGui>(out var gui) || !gui.HasDrawData) return;
        if (!_factsFilled) { FillGraphicsFacts(world); _factsFilled = true; }
        if (!ReferenceEquals(_atlasOwner, gui)) UploadAtlas(gui);
        var data = gui.DrawData();
        if (!data.Valid || data.CmdListsCount == 0) return;

        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        var display = data.DisplaySize;
        if (display.X <= 0 || display.Y <= 0) return;
        var scale = new Vector2(renderW / display.X, renderH / display.Y);
        var origin = data.DisplayPos;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, renderW, renderH);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(origin.X, origin.X + display.X, origin.Y + display.Y, origin.Y, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableScissorTest();

        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero) continue;
                var clip = cmd.ClipRect;
                float x0 = (clip.X - origin.X) * scale.X, y0 = (clip.Y - origin.Y) * scale.Y;
                float x1 = (clip.Z - origin.X) * scale.X, y1 = (clip.W - origin.Y) * scale.Y;
                x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
                x1 = Math.Min(renderW, x1); y1 = Math.Min(renderH, y1);
                if (x1 <= x0 || y1 <= y0) continue;
                // The scissor counts from the bottom of the frame buffer.
                Rlgl.DrawRenderBatchActive();
                Rlgl.Scissor((int)x0, (int)(renderH - y1), (int)(x1 - x0), (int)(y1 - y0));
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (int i = 0; i + 2 < count; i += 3)
        {
            // Flushes (keeping mode and texture) before the batch would overflow.
            Rlgl.CheckRenderBatchLimit(3);
            Vertex(vertices[indices[i]]);
            Vertex(vertices[indices[i + 1]]);
            Vertex(vertices[indices[i + 2]]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in ImDrawVert v)
    {
        uint col = v.col;   // bytes R, G, B, A from the lowest
        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.pos.X, v.pos.Y);
    }

    private void UploadAtlas(DebugGui gui)
    {
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        var image = new Image
        {
            Data = (void*)gui.AtlasPixels(),
            Width = (int)gui.AtlasSize.X,
            Height = (int)gui.AtlasSize.Y,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        // The pixels stay the GUI's; only the texture is ours.
        _atlas = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        gui.FontTextureId = (IntPtr)_atlas.Id;
        _atlasOwner = gui;
    }

    public void Dispose()
    {
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
        _atlasOwner = null;
    }
}
