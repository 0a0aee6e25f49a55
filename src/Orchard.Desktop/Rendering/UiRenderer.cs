// Submits the toolkit's draw lists to the GPU: cameras by depth; a camera's vertices go up in one
// buffer upload and each batch is one indexed draw call (split only past 16,384 quads, the reach
// of 16-bit indices); scissor for unrotated hard clips, shader clips otherwise; materials by
// shader name with their named parameters. Every vertex carries its widget's texture bounds and
// sampling stays inside them: a sprite's edge never picks up the neighbour packed beside it.
using System.Diagnostics;
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Material = Orchard.Engine.Material;

namespace Orchard.Desktop.Rendering;

/// <summary>Figures of the last submitted frame.</summary>
public struct RenderStats
{
    public int DrawCalls, Quads, Batches, Cameras;
    public double BuildMs, SubmitMs;
}

public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Quads one indexed draw can reach with 16-bit indices; a longer batch is drawn in parts.</summary>
    public const int QuadsPerDraw = 16384;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
        /// <summary>The widget's texture bounds as fractions of 65535; u min above u max for none.</summary>
        public ulong UvBounds;
    }

    private const int Stride = 32;
    /// <summary>The bounds' attribute slot, after the slots the window library binds by name.</summary>
    private const int UvBoundsAttribute = 6;
    private const ulong Unbounded = 0xFFFF | 0xFFFFUL << 16;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlUnsignedShort = 0x1403;
    private uint _vao, _vbo, _ebo;
    private int _vboCapacity;
    private Vertex[] _vertices = new Vertex[4096];

    private sealed class GpuTexture
    {
        public uint Id;
        public int Version = -1, Width, Height;
    }

    private sealed class Program
    {
        public Shader Shader;
        public int ClipMode, ClipX, ClipY, ClipSharpness, ClipTexture, Grey;
        public readonly Dictionary<string, int> Locations = new();
        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc)) Locations[name] = loc = Raylib.GetShaderLocation(Shader, name);
            return loc;
        }
    }

    private readonly Dictionary<string, (string Vs, string Fs, bool Grey)> _sources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new();
    private readonly List<GpuTexture> _dead = new();

    public UiRenderer()
    {
        _sources["Ui/Default"] = (UiShaders.Vertex, UiShaders.Fragment, false);
        _sources["Ui/Grey"] = (UiShaders.Vertex, UiShaders.Fragment, true);
    }

    public RenderStats LastFrame { get; private set; }

    /// <summary>Draws every camera's list of this frame.</summary>
    public void Render(World world)
    {
        var sw = Stopwatch.StartNew();
        var stats = new RenderStats();
        var ui = UiSystem.Of(world);
        stats.BuildMs = ui.BuildMilliseconds;
        FreeDead();
        int sw0 = Raylib.GetScreenWidth(), sh0 = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (var list in ui.DrawLists)
        {
            var cam = list.Camera;
            if (!cam.IsActiveAndEnabled) continue;
            stats.Cameras++;
            DrawCamera(list, cam, sh0, ref stats);
        }
        Rlgl.Viewport(0, 0, sw0, sh0);
        Rlgl.EnableBackfaceCulling();
        stats.SubmitMs = sw.Elapsed.TotalMilliseconds;
        LastFrame = stats;
    }

    private void DrawCamera(DrawList list, Camera cam, int screenH, ref RenderStats stats)
    {
        var px = cam.PixelRect;
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        if (cam.ClearFlags == CameraClear.Color)
        {
            var b = cam.BackgroundColor;
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            Raylib.ClearBackground(new RlColor((byte)(b.R * 255), (byte)(b.G * 255), (byte)(b.B * 255), (byte)(b.A * 255)));
            Rlgl.DisableScissorTest();
        }
        if (list.Batches.Count == 0) return;

        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        float h = cam.OrthographicSize, w = h * cam.Aspect;
        Rlgl.Ortho(-w, w, -h, h, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();

        var view = cam.WorldToViewMatrix;
        bool identity = view.IsIdentity;
        UploadVertices(list, view, identity);
        var mvp = Raymath.MatrixOrtho(-w, w, -h, h, -1, 1);
        Program? current = null;
        foreach (var batch in list.Batches)
        {
            stats.Batches++;
            if (batch.Slot is not null || batch.VertexCount == 0) continue;
            var program = ProgramFor(batch.Material);
            if (program != current)
            {
                Rlgl.EnableShader(program.Shader.Id);
                Rlgl.SetUniformMatrix(program.Location("mvp"), mvp);
                Raylib.SetShaderValue(program.Shader, program.Location("colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(program.Shader, program.Location("texture0"), 0, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(program.Shader, program.ClipTexture, 1, ShaderUniformDataType.Int);
                current = program;
            }
            bool scissor = batch.Clip == Clipping.HardClip && !batch.ClipRotated;
            SetClipUniforms(program, batch, view, scissor);
            if (batch.Material is { } mat) { ApplyMaterial(program, mat); batch.OnRender?.Invoke(mat); }
            if (scissor)
            {
                var a = cam.WorldToScreenPoint(batch.ClipWorldMin);
                var b = cam.WorldToScreenPoint(batch.ClipWorldMax);
                int sx = (int)MathF.Floor(MathF.Min(a.X, b.X)), sy = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(sx, sy, Math.Max(0, (int)MathF.Ceiling(MathF.Abs(b.X - a.X))), Math.Max(0, (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y))));
            }
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(batch.Texture is null ? Rlgl.GetTextureIdDefault() : Upload(batch.Texture));
            Rlgl.EnableVertexArray(_vao);
            Rlgl.EnableVertexBuffer(_vbo);
            Rlgl.EnableVertexBufferElement(_ebo);
            for (int done = 0; done < batch.QuadCount; done += QuadsPerDraw)
            {
                int quads = Math.Min(QuadsPerDraw, batch.QuadCount - done);
                int first = (batch.FirstVertex + done * 4) * Stride;
                // Indices restart at 0 for every draw: the attribute pointers move to the batch's first vertex.
                Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, first);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, first + 12);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, Stride, first + 20);
                Rlgl.EnableVertexAttribute(3);
                Rlgl.SetVertexAttribute(UvBoundsAttribute, 4, GlUnsignedShort, true, Stride, first + 24);
                Rlgl.EnableVertexAttribute(UvBoundsAttribute);
                Rlgl.DrawVertexArrayElements(0, quads * 6, null);
                stats.DrawCalls++;
            }
            Rlgl.DisableVertexArray();
            if (scissor) Rlgl.DisableScissorTest();
            stats.Quads += batch.QuadCount;
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        // One stack holds both saved matrices: the one pushed last comes off first.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Interleaves the list's vertices (in view space) and sends them in one upload.</summary>
    private void UploadVertices(DrawList list, Matrix4x4 view, bool identity)
    {
        int n = list.VertexCount;
        if (_vertices.Length < n) _vertices = new Vertex[Math.Max(n, _vertices.Length * 2)];
        var pos = list.Positions; var uv = list.Uvs; var col = list.Colors; var bounds = list.UvBounds;
        var lastBounds = new Vector4(float.NaN);
        ulong packed = Unbounded;
        for (int i = 0; i < n; i++)
        {
            // Consecutive quads mostly come from one widget or one atlas sprite: pack once per change.
            if ((i & 3) == 0 && bounds[i >> 2] != lastBounds) packed = Pack(lastBounds = bounds[i >> 2]);
            ref var v = ref _vertices[i];
            v.Position = identity ? pos[i] : Vector3.Transform(pos[i], view);
            v.Position.Z = 0;
            v.Uv = uv[i];
            v.Color = col[i];
            v.UvBounds = packed;
        }
        if (_vao == 0)
        {
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            var indices = new ushort[QuadsPerDraw * 6];
            for (int q = 0; q < QuadsPerDraw; q++)
            {
                int b = q * 4, k = q * 6;
                // Corners bottom-left, top-left, top-right, bottom-right: two triangles.
                indices[k] = (ushort)b; indices[k + 1] = (ushort)(b + 1); indices[k + 2] = (ushort)(b + 2);
                indices[k + 3] = (ushort)b; indices[k + 4] = (ushort)(b + 2); indices[k + 5] = (ushort)(b + 3);
            }
            fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* p = _vertices)
        {
            if (n * Stride > _vboCapacity)
            {
                if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
                _vboCapacity = Math.Max(n * Stride, _vboCapacity * 2);
                _vbo = Rlgl.LoadVertexBuffer(null, _vboCapacity, true);
            }
            Rlgl.EnableVertexBuffer(_vbo);
            if (n > 0) Rlgl.UpdateVertexBuffer(_vbo, p, n * Stride, 0);
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Bounds inside the texture as four 16-bit fractions; anything else is no bound.</summary>
    private static ulong Pack(Vector4 b)
    {
        if (!(b.X >= 0 && b.Y >= 0 && b.Z <= 1 && b.W <= 1 && b.X <= b.Z && b.Y <= b.W)) return Unbounded;
        static ulong Q(float f) => (ulong)MathF.Round(f * 65535f);
        return Q(b.X) | Q(b.Y) << 16 | Q(b.Z) << 32 | Q(b.W) << 48;
    }

    private void SetClipUniforms(Program p, DrawBatch b, Matrix4x4 view, bool scissor)
    {
        int mode = b.Clip switch
        {
            Clipping.HardClip => scissor ? 0 : 1,
            Clipping.SoftClip => 2,
            Clipping.TextureMask => b.ClipTexture is null ? 1 : 3,
            _ => 0,
        };
        Raylib.SetShaderValue(p.Shader, p.ClipMode, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(p.Shader, p.Grey, p == _programs.GetValueOrDefault("Ui/Grey") || IsGrey(p) ? 1 : 0, ShaderUniformDataType.Int);
        if (mode == 0) return;
        // Submitted positions are in view space: view -> world -> clip panel -> the -1..1 square.
        Matrix4x4.Invert(view, out var viewToWorld);
        var r = b.ClipRegion;
        float hw = Math.Max(1e-4f, r.Z * 0.5f), hh = Math.Max(1e-4f, r.W * 0.5f);
        var m = viewToWorld * b.WorldToClip * Matrix4x4.CreateTranslation(-r.X, -r.Y, 0) * Matrix4x4.CreateScale(1f / hw, 1f / hh, 1f);
        Raylib.SetShaderValue(p.Shader, p.ClipX, new Vector4(m.M11, m.M21, m.M31, m.M41), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.ClipY, new Vector4(m.M12, m.M22, m.M32, m.M42), ShaderUniformDataType.Vec4);
        var soft = b.ClipSoftness;
        var sharp = new Vector2(soft.X > 0 ? hw / soft.X : 1e6f, soft.Y > 0 ? hh / soft.Y : 1e6f);
        Raylib.SetShaderValue(p.Shader, p.ClipSharpness, sharp, ShaderUniformDataType.Vec2);
        if (mode == 3)
        {
            var id = Upload(b.ClipTexture!);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(id);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    private readonly HashSet<Program> _greyPrograms = new();
    private bool IsGrey(Program p) => _greyPrograms.Contains(p);

    private void ApplyMaterial(Program p, Material m)
    {
        foreach (var (name, v) in m.Floats) { int loc = p.Location(name); if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Float); }
        foreach (var (name, v) in m.Vectors) { int loc = p.Location(name); if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec4); }
        foreach (var (name, c) in m.Colors)
        {
            int loc = p.Location(name);
            if (loc >= 0) Raylib.SetShaderValue(p.Shader, loc, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        }
    }

    private Program ProgramFor(Material? m)
    {
        string name = m?.ShaderName ?? "Ui/Default";
        if (_programs.TryGetValue(name, out var p)) return p;
        if (!_sources.TryGetValue(name, out var src))
        {
            if (_warned.Add(name)) Log.Warning($"Shader '{name}' is not known to the renderer; drawing with Ui/Default.");
            p = ProgramFor(null);
            _programs[name] = p;
            return p;
        }
        var shader = Raylib.LoadShaderFromMemory(src.Vs, src.Fs);
        p = new Program { Shader = shader };
        p.ClipMode = p.Location("clipMode");
        p.ClipX = p.Location("clipX");
        p.ClipY = p.Location("clipY");
        p.ClipSharpness = p.Location("clipSharpness");
        p.ClipTexture = p.Location("clipTexture");
        p.Grey = p.Location("greyMarker");
        if (src.Grey) _greyPrograms.Add(p);
        _programs[name] = p;
        return p;
    }

    /// <summary>The GPU copy of a texture, uploaded again when its pixels changed.</summary>
    private uint Upload(Orchard.Engine.Texture2D t)
    {
        if (t.GpuResource is not GpuTexture g)
        {
            g = new GpuTexture();
            t.GpuResource = g;
            t.Unloaded += _ => { lock (_dead) _dead.Add(g); };
        }
        if (g.Version == t.Version && g.Id != 0) return g.Id;
        fixed (byte* data = t.Pixels)
        {
            if (g.Id != 0 && g.Width == t.Width && g.Height == t.Height)
                Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, data);
            else
            {
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                g.Id = Rlgl.LoadTexture(data, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                g.Width = t.Width; g.Height = t.Height;
                var rt = new Raylib_cs.Texture2D { Id = g.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.SetTextureFilter(rt, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(rt, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            }
        }
        g.Version = t.Version;
        return g.Id;
    }

    private void FreeDead()
    {
        lock (_dead)
        {
            foreach (var g in _dead) if (g.Id != 0) { Rlgl.UnloadTexture(g.Id); g.Id = 0; }
            _dead.Clear();
        }
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        foreach (var p in _programs.Values.Distinct()) Raylib.UnloadShader(p.Shader);
        _programs.Clear();
    }
}
