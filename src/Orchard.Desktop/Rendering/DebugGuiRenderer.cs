// Draws the debug GUI's frame over the cameras: its font atlas becomes one window texture whose id
// the GUI hands back in its commands. The frame's vertices and indices are sent once, in one
// buffer each; each command is one indexed draw of its range with its texture and its clip
// rectangle as the scissor.
using System.Numerics;
using ImGuiNET;
using Orchard.Engine;
using Orchard.Shell.Debug;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Orchard.Desktop.Rendering;

/// <summary>
/// Draw leaves at once when the world has no GUI or the GUI has no draw data. Otherwise it makes
/// the atlas texture if this GUI has none yet, copies the frame's geometry into the shared buffers
/// through Upload, then walks the same lists in the same order to issue the draws. Upload and Draw
/// must step through the lists alike, since Draw finds each range only by adding up the sizes
/// before it. Draw and Dispose need the window's graphics context current; Fingerprint only reads
/// the GUI's memory.
/// </summary>
public sealed unsafe class DebugGuiRenderer : IDisposable
{
    private Texture2D _atlas;
    private DebugGui? _atlasOwner;

    /// <summary>A digest of the GUI's last frame, so an unchanged screen with the console on it can still be skipped.</summary>
    public static int Fingerprint(World world)
    {
        // Zero stands for "no GUI on screen"; the last line keeps every real digest away from it.
        if (!world.Services.TryGet<DebugGui>(out var gui) || !gui.HasDrawData) return 0;
        var data = gui.DrawData();
        if (!data.Valid) return 0;
        ulong hash = 1469598103934665603UL;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var words = (ulong*)list.VtxBuffer.Data;
            // Whole 8-byte words only, so the reads stay inside the buffer: 3 vertices of 20 bytes
            // are 60 bytes, hence 7 words.
            int count = list.VtxBuffer.Size * sizeof(ImDrawVert) / sizeof(ulong);
            for (int i = 0; i < count; i++) hash = (hash ^ words[i]) * 1099511628211UL;
            hash = (hash ^ (ulong)list.IdxBuffer.Size) * 1099511628211UL;
        }
        // Folds the high half into the low one before the cast drops it; the set lowest bit makes
        // the result non-zero.
        return (int)(hash ^ (hash >> 32)) | 1;
    }

    /// <summary>
    /// Set after the first attempt whether or not it succeeded, so a missing library is not looked
    /// for on each frame.
    /// </summary>
    private bool _factsFilled;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glGetString(uint name);

    // The graphics facts the console's system page shows, read from the context the window made.
    private static void FillGraphicsFacts(World world)
    {
        var facts = GraphicsFacts.Of(world);
        // The library is bound at the first call, so where it is missing the exception comes
        // before any assignment and the facts keep their earlier values.
        try
        {
            facts.Vendor = Text(glGetString(0x1F00));
            facts.Renderer = Text(glGetString(0x1F01));
            facts.Version = Text(glGetString(0x1F02));
            facts.ShadingLanguage = Text(glGetString(0x8B8C));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// A null pointer, which GL returns for a failed query, becomes "none".
    /// </summary>
    private static string Text(IntPtr p) => p == IntPtr.Zero ? "none" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8(p) ?? "none";

    // The frame's vertices and indices go up in one buffer each, every list at its own offset;
    // each command is then one indexed draw of its range.
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private uint _vao;
    private readonly GrowingGpuBuffer _vbo = new(indices: false, 64 * 1024), _ebo = new(indices: true, 32 * 1024);
    /// <summary>
    /// -1 means not looked up yet; Draw tests only the first and fills all three together.
    /// </summary>
    private int _mvpLoc = -1, _colourLoc = -1, _textureLoc = -1;

    public void Draw(World world)
    {
        if (!world.Services.TryGet<DebugGui>(out var gui) || !gui.HasDrawData) return;
        // Done here because glGetString needs a current context, which a draw has.
        if (!_factsFilled) { FillGraphicsFacts(world); _factsFilled = true; }
        // Compared by reference: another GUI instance brings its own atlas and has yet to be given
        // a texture id.
        if (!ReferenceEquals(_atlasOwner, gui)) UploadAtlas(gui);
        var data = gui.DrawData();
        if (!data.Valid || data.CmdListsCount == 0) return;

        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        var display = data.DisplaySize;
        // Guards the divisions below.
        if (display.X <= 0 || display.Y <= 0) return;
        // GUI units to frame-buffer pixels: a 1280x720 display on a 2560x1440 buffer gives 2 by 2.
        var scale = new Vector2(renderW / display.X, renderH / display.Y);
        var origin = data.DisplayPos;

        // Flushes what Raylib has batched so far, which would otherwise be drawn later, under
        // changed state and over the GUI.
        Rlgl.DrawRenderBatchActive();
        Upload(data);
        Rlgl.Viewport(0, 0, renderW, renderH);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableScissorTest();
        uint shader = Rlgl.GetShaderIdDefault();
        Rlgl.EnableShader(shader);
        if (_mvpLoc < 0) FindLocations(shader);
        // The bottom is given the larger y, so y grows downwards as in the GUI's coordinates.
        Rlgl.SetUniformMatrix(_mvpLoc, Raymath.MatrixOrtho(origin.X, origin.X + display.X, origin.Y + display.Y, origin.Y, -1, 1));
        // The default shader multiplies by this colour; white leaves the vertex colours as they
        // are.
        var white = Vector4.One;
        Rlgl.SetUniform(_colourLoc, &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(_textureLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo.Id);
        Rlgl.EnableVertexBufferElement(_ebo.Id);

        // Counted in vertices and indices, where Upload counts bytes: after a first list of 100
        // vertices, the second starts at vertex 100, byte 2000.
        int vertexBase = 0, indexBase = 0;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            // No real offset has this value, so the first drawn command of each list sets the
            // pointers.
            uint pointedAt = uint.MaxValue;
            for (int c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                // Commands that carry a callback are passed over without running it.
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                // The rectangle holds two corners, not a size. With origin 0, scale 2 and a buffer
                // 1440 high, (100, 50, 300, 150) becomes 200..600 by 100..300, and the scissor is
                // x 200, y 1140, 400 wide, 200 high.
                var clip = cmd.ClipRect;
                float x0 = (clip.X - origin.X) * scale.X, y0 = (clip.Y - origin.Y) * scale.Y;
                float x1 = (clip.Z - origin.X) * scale.X, y1 = (clip.W - origin.Y) * scale.Y;
                x0 = Math.Max(0, x0); y0 = Math.Max(0, y0);
                x1 = Math.Min(renderW, x1); y1 = Math.Min(renderH, y1);
                // Also keeps negative sizes from the scissor call, which GL rejects.
                if (x1 <= x0 || y1 <= y0) continue;
                // The scissor counts from the bottom of the frame buffer.
                Rlgl.Scissor((int)x0, (int)(renderH - y1), (int)(x1 - x0), (int)(y1 - y0));
                // A command's indices count from its own VtxOffset, so the attribute pointers move
                // there instead of the indices being rewritten.
                if (cmd.VtxOffset != pointedAt)
                {
                    PointAttributes((vertexBase + (int)cmd.VtxOffset) * sizeof(ImDrawVert));
                    pointedAt = cmd.VtxOffset;
                }
                Rlgl.EnableTexture((uint)cmd.TextureId);
                Rlgl.DrawVertexArrayElements(indexBase + (int)cmd.IdxOffset, (int)cmd.ElemCount, null);
            }
            // Advanced after the whole list, skipped commands included, because Upload copied all
            // of its vertices.
            vertexBase += list.VtxBuffer.Size;
            indexBase += list.IdxBuffer.Size;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    private void FindLocations(uint shader)
    {
        var program = new Raylib_cs.Shader { Id = shader, Locs = Rlgl.GetShaderLocsDefault() };
        _mvpLoc = Raylib.GetShaderLocation(program, "mvp");
        _colourLoc = Raylib.GetShaderLocation(program, "colDiffuse");
        _textureLoc = Raylib.GetShaderLocation(program, "texture0");
    }

    // The GUI's vertex: position (2 floats), texture coordinate (2 floats), colour (4 bytes).
    private static void PointAttributes(int firstByte)
    {
        // The pointers refer to the vertex buffer bound at the time of the call, so the caller
        // binds _vbo first. The colour bytes are normalised: 255 reaches the shader as 1.0.
        int stride = sizeof(ImDrawVert);
        Rlgl.SetVertexAttribute(0, 2, GlFloat, false, stride, firstByte);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, firstByte + 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, firstByte + 16);
        Rlgl.EnableVertexAttribute(3);
    }

    /// <summary>Every list's vertices and indices, one after another, in one buffer each.</summary>
    private void Upload(ImDrawDataPtr data)
    {
        int vertexBytes = data.TotalVtxCount * sizeof(ImDrawVert), indexBytes = data.TotalIdxCount * sizeof(ushort);
        if (_vao == 0) _vao = Rlgl.LoadVertexArray();
        // Bound before the index buffer, because a vertex array records the index buffer bound
        // while it is current.
        Rlgl.EnableVertexArray(_vao);
        _vbo.Reserve(vertexBytes);
        _ebo.Reserve(indexBytes);
        Rlgl.EnableVertexBuffer(_vbo.Id);
        Rlgl.EnableVertexBufferElement(_ebo.Id);
        int vertexAt = 0, indexAt = 0;
        for (int n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            int vb = list.VtxBuffer.Size * sizeof(ImDrawVert), ib = list.IdxBuffer.Size * sizeof(ushort);
            if (vb > 0) Rlgl.UpdateVertexBuffer(_vbo.Id, (void*)list.VtxBuffer.Data, vb, vertexAt);
            if (ib > 0) Rlgl.UpdateVertexBufferElements(_ebo.Id, (void*)list.IdxBuffer.Data, ib, indexAt);
            vertexAt += vb;
            indexAt += ib;
        }
        Rlgl.DisableVertexArray();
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
        // The GUI puts this id in its commands, and Draw binds it from there.
        gui.FontTextureId = (IntPtr)_atlas.Id;
        _atlasOwner = gui;
    }

    public void Dispose()
    {
        _vbo.Unload();
        _ebo.Unload();
        // The ids are cleared after release, so a second call skips the vertex array and the
        // atlas.
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
        _atlasOwner = null;
    }
}
