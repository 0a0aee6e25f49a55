// Submits the engine's draw lists to the GPU: cameras by depth, each list's items in order. A
// camera's vertices go up in one buffer upload; a quad batch is one indexed draw call (split only
// past 16,384 quads, the reach of 16-bit indices) and a renderer item one draw of its own
// triangles. Scissor for unrotated hard clips, shader clips otherwise; shaders by name from the
// world's shader library, materials' parameters bound to uniforms by name (locations cached per
// program). Every vertex carries its quad's texture bounds and sampling stays inside them: a
// sprite's edge never picks up the neighbour packed beside it.
using System.Numerics;
using Orchard.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Material = Orchard.Engine.Material;
using Shader = Orchard.Engine.Shader;

namespace Orchard.Desktop.Rendering;

/// <summary>
/// For each frame, Draw first drops stale programs and frees the textures queued for deletion, then
/// hands each active camera to DrawCamera. That moves the vertices into view space on the CPU,
/// uploads them once, and for each item picks the program, sets clip and material, binds the
/// texture and draws. GPU objects are made on first need, so drawing and disposal must run where
/// the graphics context is current. The handler for an unloaded texture only queues it under a
/// lock, leaving deletion to the next Draw.
/// </summary>
public sealed unsafe class DrawListRenderer : IRenderBackend
{
    /// <summary>Quads one indexed draw can reach with 16-bit indices; a longer batch is drawn in parts.</summary>
    public const int QuadsPerDraw = 16384;

    /// <summary>
    /// The field order is the layout PointAttributes describes to the GPU: position at byte 0,
    /// texture coordinate at 12, colour at 20, bounds at 24.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public uint Color;
        /// <summary>The quad's texture bounds as fractions of 65535; u min above u max for none.</summary>
        public ulong UvBounds;
    }

    /// <summary>
    /// Must equal the size of Vertex: 12 + 8 + 4 + 8 bytes.
    /// </summary>
    private const int Stride = 32;
    /// <summary>The bounds' attribute slot, after the slots the window library binds by name.</summary>
    private const int UvBoundsAttribute = 6;
    /// <summary>Texture units: 0 the item's texture, 1 the clip mask, from 2 the material's textures.</summary>
    private const int FirstMaterialTextureUnit = 2, TextureUnits = 16;
    /// <summary>
    /// The low two words, the minimums, are 65535 and the maximums 0, an order Pack never makes
    /// from valid bounds.
    /// </summary>
    private const ulong Unbounded = 0xFFFF | 0xFFFFUL << 16;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401, GlUnsignedShort = 0x1403;
    /// <summary>
    /// Both are 0 until the first UploadVertices makes them.
    /// </summary>
    private uint _vao, _quadEbo;
    private readonly GrowingGpuBuffer _vbo = new(indices: false), _meshEbo = new(indices: true, 4096);
    /// <summary>
    /// Staging array reused between cameras and frames; it only grows.
    /// </summary>
    private Vertex[] _vertices = new Vertex[4096];

    private sealed class GpuTexture
    {
        public uint Id;
        /// <summary>
        /// -1 marks a texture not sent yet.
        /// </summary>
        public int Version = -1, Width, Height;
        public PixelFormat Format;
    }

    /// <summary>A compiled shader and its uniform locations, looked up once per name.</summary>
    private sealed class Program
    {
        public Raylib_cs.Shader Gpu;
        /// <summary>
        /// The library's shader object this was built from; ForgetStalePrograms compares it by
        /// reference.
        /// </summary>
        public Shader Source = null!;
        public int Mvp, ViewToWorld, ColDiffuse, Texture0, ClipMode, ClipX, ClipY, ClipSharpness, ClipTexture;
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
        public int Location(string name)
        {
            // A missing uniform's -1 is cached too, so each name is asked for once per program.
            if (!_locations.TryGetValue(name, out int loc)) _locations[name] = loc = Raylib.GetShaderLocation(Gpu, name);
            return loc;
        }
    }

    /// <summary>
    /// Several names may share one Program, because a shader that is missing or fails to compile is
    /// stored as the default one.
    /// </summary>
    private readonly Dictionary<string, Program> _programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new();
    /// <summary>
    /// Also the lock object for itself, held by the unload handler and by FreeDead.
    /// </summary>
    private readonly List<GpuTexture> _dead = new();
    private ushort[] _packed = Array.Empty<ushort>();
    private int _uploads;
    private ShaderLibrary? _library;
    private int _libraryVersion = -1;

    public DrawStats LastFrame { get; private set; }

    /// <summary>Draws every camera's list of this frame.</summary>
    public void Draw(World world, IReadOnlyList<CameraDrawList> lists)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var stats = new DrawStats { BuildMs = DrawLists.Of(world).BuildMilliseconds };
        _uploads = 0;
        var library = ShaderLibrary.Of(world);
        // Must come before any camera is drawn: it also sets _library, which ProgramFor relies on.
        if (!ReferenceEquals(library, _library) || library.Version != _libraryVersion) ForgetStalePrograms(library);
        FreeDead();
        int sw0 = Raylib.GetScreenWidth(), sh0 = Raylib.GetScreenHeight();
        // Flushes Raylib's pending batch before the state changes under it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < lists.Count; i++)
        {
            var list = lists[i];
            var cam = list.Camera;
            if (!cam.IsActiveAndEnabled) continue;
            stats.Cameras++;
            DrawCamera(list, cam, ref stats);
        }
        // Each camera left its own viewport; this puts back the full screen.
        Rlgl.Viewport(0, 0, sw0, sh0);
        Rlgl.EnableBackfaceCulling();
        // Time spent in this method on the CPU, uploads included, not the time the GPU takes to
        // draw.
        stats.SubmitMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        stats.TextureUploads = _uploads;
        LastFrame = stats;
    }

    /// <summary>Drops programs whose name now means another shader (content replaced or unloaded one).</summary>
    private void ForgetStalePrograms(ShaderLibrary library)
    {
        _library = library;
        _libraryVersion = library.Version;
        List<string>? stale = null;
        // A name that fell back to the default holds the default's Source, which differs from what
        // the library finds for it. It therefore counts as stale at each library change and is
        // tried again.
        foreach (var (name, p) in _programs)
            if (!ReferenceEquals(library.Find(name), p.Source)) (stale ??= new()).Add(name);
        if (stale is null) return;
        foreach (var name in stale)
        {
            var p = _programs[name];
            _programs.Remove(name);
            // Lets the warning appear again if the new content fails as well.
            _warned.Remove(name);
            // Unloaded only when the last name using it is gone: dropping a fallback name leaves
            // the default program alive under its own name.
            if (!_programs.Values.Contains(p)) Raylib.UnloadShader(p.Gpu);
        }
    }

    private void DrawCamera(CameraDrawList list, Camera cam, ref DrawStats stats)
    {
        var px = cam.PixelRect;
        // Cut to whole pixels, and at least one pixel each way even for an empty rectangle.
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        if (cam.ClearFlags == CameraClear.Color)
        {
            var b = cam.BackgroundColor;
            // A clear ignores the viewport but obeys the scissor; without it, one camera's clear
            // would wipe what the others drew.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            Raylib.ClearBackground(new RlColor((byte)(b.R * 255), (byte)(b.G * 255), (byte)(b.B * 255), (byte)(b.A * 255)));
            Rlgl.DisableScissorTest();
        }
        var items = list.Items;
        // Comes after the clear, so a camera with nothing to draw still paints its background.
        if (items.Count == 0) return;

        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The size is half the view's height: 5 with an aspect of 1.6 shows -8..8 by -5..5.
        float h = cam.OrthographicSize, w = h * cam.Aspect;
        Rlgl.Ortho(-w, w, -h, h, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();

        var view = cam.WorldToViewMatrix;
        bool identity = view.IsIdentity;
        // Sends the whole list before the loop, as each item only refers to its range of the
        // shared buffers.
        UploadVertices(list, view, identity);
        // Projection only, since the uploaded vertices are already in view space.
        var mvp = Raymath.MatrixOrtho(-w, w, -h, h, -1, 1);
        Matrix4x4.Invert(view, out var viewToWorld);
        // Starts empty for each camera, so the first item sets the matrices again even if the last
        // camera ended on the same program.
        Program? current = null;
        for (int n = 0; n < items.Count; n++)
        {
            var item = items[n];
            if (item.VertexCount == 0) continue;
            stats.Items++;
            var program = ProgramFor(item.Material);
            if (program != current)
            {
                Rlgl.EnableShader(program.Gpu.Id);
                Rlgl.SetUniformMatrix(program.Mvp, mvp);
                // Shaders that work in world space (the skeletons' clip window) undo the view.
                if (program.ViewToWorld >= 0) Rlgl.SetUniformMatrix(program.ViewToWorld, Matrix4x4.Transpose(viewToWorld));
                // Blending belongs to the shader, so it changes only along with the program.
                Rlgl.SetBlendMode(program.Source.PremultipliedAlpha ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
                Raylib.SetShaderValue(program.Gpu, program.ColDiffuse, Vector4.One, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(program.Gpu, program.Texture0, 0, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(program.Gpu, program.ClipTexture, 1, ShaderUniformDataType.Int);
                current = program;
            }
            bool scissor = item.ClipKind == ClipMode.Hard && !item.ClipRotated;
            // Set for each item, because items with the same program can differ in clip.
            SetClipUniforms(program, item, view, scissor);
            if (item.Material is { } mat) ApplyMaterial(program, mat);
            if (scissor)
            {
                // The corners may swap order on screen, hence the minimum and the absolute size.
                // Corners (10.5, 20.25) and (50, 60) give a scissor at 10, 20 of 40 by 40.
                var a = cam.WorldToScreenPoint(item.ClipWorldMin);
                var b = cam.WorldToScreenPoint(item.ClipWorldMax);
                int sx = (int)MathF.Floor(MathF.Min(a.X, b.X)), sy = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(sx, sy, Math.Max(0, (int)MathF.Ceiling(MathF.Abs(b.X - a.X))), Math.Max(0, (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y))));
            }
            // The item's texture is bound last: sending a clip texture also works on unit 0 and
            // would disturb an earlier binding.
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(item.Texture is null ? Rlgl.GetTextureIdDefault() : Upload(item.Texture));
            Rlgl.EnableVertexArray(_vao);
            Rlgl.EnableVertexBuffer(_vbo.Id);
            if (item is RendererItem r)
            {
                // Renderer items and quad batches share one vertex array, so each item binds its
                // own index buffer again.
                Rlgl.EnableVertexBufferElement(_meshEbo.Id);
                // The item's indices count from its own first vertex.
                PointAttributes(r.FirstVertex * Stride);
                Rlgl.DrawVertexArrayElements(r.FirstIndex, r.IndexCount, null);
                stats.DrawCalls++;
            }
            else
            {
                var batch = (QuadBatch)item;
                Rlgl.EnableVertexBufferElement(_quadEbo);
                // 40,000 quads go out as 16,384, 16,384 and 7,232, three draw calls.
                for (int done = 0; done < batch.QuadCount; done += QuadsPerDraw)
                {
                    int quads = Math.Min(QuadsPerDraw, batch.QuadCount - done);
                    // Indices restart at 0 for every draw: the attribute pointers move to the batch's first vertex.
                    PointAttributes((batch.FirstVertex + done * 4) * Stride);
                    Rlgl.DrawVertexArrayElements(0, quads * 6, null);
                    stats.DrawCalls++;
                }
                stats.Quads += batch.QuadCount;
            }
            Rlgl.DisableVertexArray();
            // Switched off per item, or it would cut the next item and the next camera's clear.
            if (scissor) Rlgl.DisableScissorTest();
        }
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // One stack holds both saved matrices: the one pushed last comes off first.
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private static void PointAttributes(int firstByte)
    {
        // Reads from the vertex buffer bound at the time of the call, so _vbo must be bound first.
        // Colour and bounds are normalised: 255 and 65535 both reach the shader as 1.0.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, Stride, firstByte);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, Stride, firstByte + 12);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, Stride, firstByte + 20);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.SetVertexAttribute(UvBoundsAttribute, 4, GlUnsignedShort, true, Stride, firstByte + 24);
        Rlgl.EnableVertexAttribute(UvBoundsAttribute);
    }

    /// <summary>Interleaves the list's vertices (in view space) and sends them, and the renderers' indices, in one upload each.</summary>
    private void UploadVertices(CameraDrawList list, Matrix4x4 view, bool identity)
    {
        int n = list.VertexCount;
        // At least doubles, so slow growth does not allocate each frame: from 4096, a need of 5000
        // gives 8192 and a need of 20,000 gives exactly that.
        if (_vertices.Length < n) _vertices = new Vertex[Math.Max(n, _vertices.Length * 2)];
        var pos = list.Positions; var uv = list.Uvs; var col = list.Colors; var bounds = list.UvBounds;
        // NaN equals nothing, so the first quad always packs its bounds.
        var lastBounds = new Vector4(float.NaN);
        ulong packed = Unbounded;
        // There is one bounds entry for every four vertices: vertices 4 to 7 share bounds[1], and
        // the packed value carries over between them.
        for (int i = 0; i < n; i++)
        {
            // Consecutive quads mostly come from one widget or one atlas sprite: pack once per change.
            if ((i & 3) == 0 && bounds[i >> 2] != lastBounds) packed = Pack(lastBounds = bounds[i >> 2]);
            ref var v = ref _vertices[i];
            v.Position = identity ? pos[i] : Vector3.Transform(pos[i], view);
            // Order comes from submission, not depth; a flat z also keeps vertices inside the
            // -1..1 depth range of the projection.
            v.Position.Z = 0;
            v.Uv = uv[i];
            v.Color = col[i];
            v.UvBounds = packed;
        }
        // Made once: every quad has the same index pattern, so one fixed buffer serves all
        // batches.
        if (_vao == 0)
        {
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            // The last quad's highest index is 16,384 * 4 - 1 = 65,535, the largest a ushort
            // holds.
            var indices = new ushort[QuadsPerDraw * 6];
            for (int q = 0; q < QuadsPerDraw; q++)
            {
                // Quad 1 gets the indices 4, 5, 6 and 4, 6, 7.
                int b = q * 4, k = q * 6;
                // Corners bottom-left, top-left, top-right, bottom-right: two triangles.
                indices[k] = (ushort)b; indices[k + 1] = (ushort)(b + 1); indices[k + 2] = (ushort)(b + 2);
                indices[k + 3] = (ushort)b; indices[k + 4] = (ushort)(b + 2); indices[k + 5] = (ushort)(b + 3);
            }
            fixed (ushort* p = indices) _quadEbo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        Rlgl.EnableVertexArray(_vao);
        fixed (Vertex* p = _vertices)
        {
            _vbo.Reserve(n * Stride);
            Rlgl.EnableVertexBuffer(_vbo.Id);
            if (n > 0) Rlgl.UpdateVertexBuffer(_vbo.Id, p, n * Stride, 0);
        }
        int indexBytes = list.IndexCount * sizeof(ushort);
        // Lists with quads alone have no indices of their own and skip this.
        if (indexBytes > 0)
        {
            fixed (ushort* ip = list.Indices)
            {
                _meshEbo.Reserve(indexBytes);
                Rlgl.EnableVertexBufferElement(_meshEbo.Id);
                Rlgl.UpdateVertexBufferElements(_meshEbo.Id, ip, indexBytes, 0);
            }
        }
        Rlgl.DisableVertexArray();
    }

    /// <summary>Bounds inside the texture as four 16-bit fractions; anything else is no bound.</summary>
    private static ulong Pack(Vector4 b)
    {
        // Written as a negated test so that NaN, which fails each comparison, also ends as
        // unbounded.
        if (!(b.X >= 0 && b.Y >= 0 && b.Z <= 1 && b.W <= 1 && b.X <= b.Z && b.Y <= b.W)) return Unbounded;
        static ulong Q(float f) => (ulong)MathF.Round(f * 65535f);
        // From the lowest word up: u min, v min, u max, v max. Bounds (0.25, 0, 0.5, 1) pack as
        // 16384, 0, 32768, 65535.
        return Q(b.X) | Q(b.Y) << 16 | Q(b.Z) << 32 | Q(b.W) << 48;
    }

    private void SetClipUniforms(Program p, RenderItem b, Matrix4x4 view, bool scissor)
    {
        // 0 is no shader clip, 1 hard, 2 soft, 3 a mask texture. A hard clip done by scissor needs
        // no shader work, and a mask without its texture falls back to the hard edge.
        int mode = b.ClipKind switch
        {
            ClipMode.Hard => scissor ? 0 : 1,
            ClipMode.Soft => 2,
            ClipMode.TextureMask => b.ClipTexture is null ? 1 : 3,
            _ => 0,
        };
        // Sent even for 0, because a program keeps its uniforms and would go on using the previous
        // item's mode.
        Raylib.SetShaderValue(p.Gpu, p.ClipMode, mode, ShaderUniformDataType.Int);
        if (mode == 0) return;
        // Submitted positions are in view space: view -> world -> clip panel -> the -1..1 square.
        Matrix4x4.Invert(view, out var viewToWorld);
        var r = b.ClipRegion;
        // The region is a centre and a full size; the lower limit keeps an empty region from
        // dividing by zero.
        float hw = Math.Max(1e-4f, r.Z * 0.5f), hh = Math.Max(1e-4f, r.W * 0.5f);
        // Row vectors, so the steps apply from left to right. With centre x 10 and width 20,
        // clip-space x 20 becomes (20 - 10) / 10 = 1, the right edge.
        var m = viewToWorld * b.WorldToClip * Matrix4x4.CreateTranslation(-r.X, -r.Y, 0) * Matrix4x4.CreateScale(1f / hw, 1f / hh, 1f);
        // The matrix column that yields x; its dot product with (x, y, z, 1) is the clip
        // coordinate. The next line does the same for y.
        Raylib.SetShaderValue(p.Gpu, p.ClipX, new Vector4(m.M11, m.M21, m.M31, m.M41), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Gpu, p.ClipY, new Vector4(m.M12, m.M22, m.M32, m.M42), ShaderUniformDataType.Vec4);
        var soft = b.ClipSoftness;
        // Half size over softness: 50 over 5 gives 10. Zero softness takes a very large factor
        // instead of a division by zero.
        var sharp = new Vector2(soft.X > 0 ? hw / soft.X : 1e6f, soft.Y > 0 ? hh / soft.Y : 1e6f);
        Raylib.SetShaderValue(p.Gpu, p.ClipSharpness, sharp, ShaderUniformDataType.Vec2);
        if (mode == 3)
        {
            // Sent before switching to unit 1, so the upload's own binding cannot disturb that
            // unit.
            var id = Upload(b.ClipTexture!);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(id);
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>Every parameter to the uniform of its name; textures to units from 2 on.</summary>
    private void ApplyMaterial(Program p, Material m)
    {
        var parameters = m.Parameters;
        int unit = FirstMaterialTextureUnit;
        for (int i = 0; i < parameters.Count; i++)
        {
            var param = parameters[i];
            int loc = p.Location(param.Name);
            // A parameter the shader does not declare is skipped and uses up no texture unit.
            if (loc < 0) continue;
            switch (param.Kind)
            {
                case MaterialParameterKind.Float: Raylib.SetShaderValue(p.Gpu, loc, param.Value.X, ShaderUniformDataType.Float); break;
                case MaterialParameterKind.Vector:
                case MaterialParameterKind.Color: Raylib.SetShaderValue(p.Gpu, loc, param.Value, ShaderUniformDataType.Vec4); break;
                case MaterialParameterKind.Texture:
                    // Units 2 to 15 leave room for 14 textures; further ones are not bound.
                    if (unit >= TextureUnits) break;
                    Rlgl.ActiveTextureSlot(unit);
                    // A missing or destroyed texture is replaced by Raylib's default, so the unit
                    // never keeps one from an earlier item.
                    Rlgl.EnableTexture(param.Texture is null || param.Texture.IsDestroyed ? Rlgl.GetTextureIdDefault() : Upload(param.Texture));
                    Raylib.SetShaderValue(p.Gpu, loc, unit, ShaderUniformDataType.Int);
                    unit++;
                    break;
            }
        }
        // The rest of the renderer expects unit 0 to be active.
        if (unit != FirstMaterialTextureUnit) Rlgl.ActiveTextureSlot(0);
    }

    private Program ProgramFor(Material? m)
    {
        string name = m?.ShaderName ?? ShaderLibrary.DefaultName;
        // Also answers for names that fell back, so a failed shader is not compiled again for each
        // item.
        if (_programs.TryGetValue(name, out var p)) return p;
        var source = _library!.Find(name);
        if (source is null)
        {
            // Thrown here because the fallback below asks for the default itself and would
            // otherwise recurse without end.
            if (name == ShaderLibrary.DefaultName) throw new InvalidOperationException("The shader library has no default shader.");
            if (_warned.Add(name)) Log.Warning($"Shader '{name}' is not in the shader library; drawing with {ShaderLibrary.DefaultName}.");
            p = ProgramFor(null);
            // Stores the shared default program under the failed name too.
            _programs[name] = p;
            return p;
        }
        var gpu = Raylib.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        // Raylib hands back its own default shader when compiling fails, so its id is the sign of
        // failure.
        if (gpu.Id == Rlgl.GetShaderIdDefault() && name != ShaderLibrary.DefaultName)
        {
            if (_warned.Add(name)) Log.Warning($"Shader '{name}' does not compile; drawing with {ShaderLibrary.DefaultName}.");
            p = ProgramFor(null);
            _programs[name] = p;
            return p;
        }
        p = new Program { Gpu = gpu, Source = source };
        p.Mvp = p.Location("mvp");
        p.ViewToWorld = p.Location("viewToWorld");
        p.ColDiffuse = p.Location("colDiffuse");
        p.Texture0 = p.Location("texture0");
        p.ClipMode = p.Location("clipMode");
        p.ClipX = p.Location("clipX");
        p.ClipY = p.Location("clipY");
        p.ClipSharpness = p.Location("clipSharpness");
        p.ClipTexture = p.Location("clipTexture");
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
            // Only queues the GPU copy; FreeDead deletes it during a later Draw.
            t.Unloaded += _ => { lock (_dead) _dead.Add(g); };
        }
        // A matching version means the pixels are already on the GPU; Id is 0 for a new entry or
        // one FreeDead released.
        if (g.Version == t.Version && g.Id != 0) return g.Id;
        _uploads++;
        // A 16-bit texture goes up as 16 bits: its words reordered into the GPU's RGBA4444 layout.
        bool packed = t.Format == Orchard.Engine.TextureFormat.Argb4444;
        var format = packed ? PixelFormat.UncompressedR4G4B4A4 : PixelFormat.UncompressedR8G8B8A8;
        byte[] source = t.Pixels;
        if (packed)
        {
            // Scratch space shared by all 16-bit textures; it grows to the largest one seen.
            if (_packed.Length < t.Width * t.Height) _packed = new ushort[t.Width * t.Height];
            t.WriteRgba4444(_packed);
        }
        fixed (byte* rgba = source)
        fixed (ushort* words = _packed)
        {
            void* data = packed ? words : rgba;
            // The same size and format can be overwritten in place; anything else needs new
            // storage and gets a new id.
            if (g.Id != 0 && g.Width == t.Width && g.Height == t.Height && g.Format == format)
                Rlgl.UpdateTexture(g.Id, 0, 0, t.Width, t.Height, format, data);
            else
            {
                if (g.Id != 0) Rlgl.UnloadTexture(g.Id);
                g.Id = Rlgl.LoadTexture(data, t.Width, t.Height, format, 1);
                g.Width = t.Width; g.Height = t.Height; g.Format = format;
                var rt = new Raylib_cs.Texture2D { Id = g.Id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
                Raylib.SetTextureFilter(rt, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(rt, t.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            }
        }
        // Recorded after the upload, so an exception on the way leaves the texture due for another
        // try.
        g.Version = t.Version;
        return g.Id;
    }

    private void FreeDead()
    {
        lock (_dead)
        {
            // Clearing the id makes Upload load the texture afresh if it is drawn again after
            // being unloaded.
            foreach (var g in _dead) if (g.Id != 0) { Rlgl.UnloadTexture(g.Id); g.Id = 0; }
            _dead.Clear();
        }
    }

    public void Dispose()
    {
        _vbo.Unload();
        if (_quadEbo != 0) Rlgl.UnloadVertexBuffer(_quadEbo);
        _meshEbo.Unload();
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        // Distinct, because names that fell back share the default program, which must be unloaded
        // only once.
        foreach (var p in _programs.Values.Distinct()) Raylib.UnloadShader(p.Gpu);
        _programs.Clear();
    }
}
