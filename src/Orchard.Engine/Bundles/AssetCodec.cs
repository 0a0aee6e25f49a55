// Payload encoding of every asset kind. Decoding runs in two steps: a pure step that may run on
// a worker thread (parsing, picture decoding) and a finishing step on the main thread that makes
// the engine object.
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using StbTrueTypeSharp;

namespace Orchard.Engine;

/// <summary>Where a cross-asset reference points: an asset by name in a bundle by name.</summary>
public readonly record struct AssetRef(string Bundle, string Name);

/// <summary>Encodes and decodes asset payloads.</summary>
public static class AssetCodec
{
    public enum FontType : byte { TrueType = 0, Bitmap = 1 }

    // ---- encoding (pack tool, tests) ----

    public static byte[] EncodeTexture(byte[] pictureBytes, FilterMode filter = FilterMode.Bilinear)
    {
        var o = new byte[2 + pictureBytes.Length];
        o[0] = (byte)filter;
        o[1] = (byte)WrapMode.Clamp;
        pictureBytes.CopyTo(o, 2);
        return o;
    }

    public static byte[] EncodeTrueTypeFont(byte[] ttf, int fontIndex = 0)
    {
        var o = new byte[5 + ttf.Length];
        o[0] = (byte)FontType.TrueType;
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(1), fontIndex);
        ttf.CopyTo(o, 5);
        return o;
    }

    public static byte[] EncodeBitmapFont(string fntText, byte[] pagePicture)
    {
        var fnt = Encoding.UTF8.GetBytes(fntText);
        var o = new byte[9 + fnt.Length + pagePicture.Length];
        o[0] = (byte)FontType.Bitmap;
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(5), fnt.Length);
        fnt.CopyTo(o, 9);
        pagePicture.CopyTo(o, 9 + fnt.Length);
        return o;
    }

    public static byte[] EncodeAudio(byte[] file, string format)
    {
        var o = new byte[1 + file.Length];
        o[0] = format == "ogg" ? (byte)1 : (byte)0;
        file.CopyTo(o, 1);
        return o;
    }

    /// <summary>A material: shader, render queue, then floats, colours, vectors and texture references, each sorted by name.</summary>
    public static byte[] EncodeMaterial(string shader, int renderQueue, IReadOnlyDictionary<string, float> floats,
        IReadOnlyDictionary<string, Color> colors, IReadOnlyDictionary<string, Vector4> vectors, IReadOnlyDictionary<string, AssetRef> textures)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(shader);
        w.Write(renderQueue);
        w.Write(floats.Count);
        foreach (var p in floats.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(p.Key); w.Write(p.Value); }
        w.Write(colors.Count);
        foreach (var p in colors.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(p.Key); w.Write(p.Value.R); w.Write(p.Value.G); w.Write(p.Value.B); w.Write(p.Value.A); }
        w.Write(vectors.Count);
        foreach (var p in vectors.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(p.Key); w.Write(p.Value.X); w.Write(p.Value.Y); w.Write(p.Value.Z); w.Write(p.Value.W); }
        w.Write(textures.Count);
        foreach (var p in textures.OrderBy(p => p.Key, StringComparer.Ordinal)) { w.Write(p.Key); w.Write(p.Value.Bundle); w.Write(p.Value.Name); }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A shader: the vertex source, then the fragment source (GLSL 330, UTF-8, each with a 32-bit byte count).</summary>
    public static byte[] EncodeShader(string vertexSource, string fragmentSource)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        foreach (var text in new[] { vertexSource, fragmentSource })
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            w.Write(bytes.Length);
            w.Write(bytes);
        }
        w.Flush();
        return ms.ToArray();
    }

    // ---- decoding ----

    /// <summary>The thread-free step: checks and parses the payload. Throws <see cref="BundleFormatException"/> on bad data.</summary>
    public static object Prepare(AssetKind kind, string name, byte[] payload, string origin)
    {
        try
        {
            switch (kind)
            {
                case AssetKind.Texture:
                {
                    if (payload.Length < 2) throw Bad(origin, name, "empty texture");
                    if (!Texture2D.TryDecode(payload[2..], 8192, out int w, out int h, out var rgba, out var error)) throw Bad(origin, name, error);
                    return new PreparedTexture(w, h, rgba, (FilterMode)payload[0]);
                }
                case AssetKind.Font: return PrepareFont(name, payload, origin);
                case AssetKind.Audio: return PrepareAudio(name, payload, origin);
                case AssetKind.Text: return payload;
                case AssetKind.Material: return PrepareMaterial(payload);
                case AssetKind.Shader: return PrepareShader(name, payload, origin);
                case AssetKind.Manifest: return BundleManifest.Read(payload, "manifest");
                case AssetKind.Template: return TemplateData.Read(payload, "template");
                case AssetKind.Clip: return ClipCodec.Read(payload);
                case AssetKind.SkeletonData: return Skeletons.SkeletonCodec.Decode(payload);
                default: throw Bad(origin, name, $"unknown asset kind {(int)kind}");
            }
        }
        catch (BundleFormatException ex) when (kind is AssetKind.Manifest or AssetKind.Template)
        {
            throw Bad(origin, name, ex.Message);
        }
        catch (Exception ex) when (ex is EndOfStreamException or ArgumentException or IOException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            throw Bad(origin, name, ex.Message);
        }
    }

    private static BundleFormatException Bad(string origin, string name, string why) => new($"{origin}: asset '{name}' cannot be decoded ({why}).");

    internal sealed record PreparedTexture(int Width, int Height, byte[] Rgba, FilterMode Filter);
    internal sealed record PreparedFont(byte[] Data, bool Bitmap, int Index, PreparedTexture? Page);
    internal sealed record PreparedAudio(byte[] Data, string Format, int Channels, int Frequency, float Length);
    internal sealed record PreparedShader(string Vertex, string Fragment);
    internal sealed record PreparedMaterial(string Shader, int Queue, (string, float)[] Floats, (string, Color)[] Colors, (string, Vector4)[] Vectors, (string, AssetRef)[] Textures);

    private static unsafe PreparedFont PrepareFont(string name, byte[] p, string origin)
    {
        if (p.Length < 5) throw Bad(origin, name, "empty font");
        if (p[0] == (byte)FontType.TrueType)
        {
            int index = BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(1));
            var data = p[5..];
            int offset;
            fixed (byte* d = data) offset = data.Length < 12 ? -1 : StbTrueType.stbtt_GetFontOffsetForIndex(d, index);
            if (offset < 0 || StbTrueType.CreateFont(data, offset) is null) throw Bad(origin, name, "not a TrueType font");
            return new PreparedFont(data, false, index, null);
        }
        if (p.Length < 9) throw Bad(origin, name, "bitmap font cut short");
        int fntLength = BinaryPrimitives.ReadInt32LittleEndian(p.AsSpan(5));
        if (fntLength < 0 || fntLength > p.Length - 9) throw Bad(origin, name, "bitmap font cut short");
        var fnt = p.AsSpan(9, fntLength).ToArray();
        var text = Encoding.UTF8.GetString(fnt);
        if (!text.StartsWith("info ", StringComparison.Ordinal) || !text.Contains("\nchar ", StringComparison.Ordinal)) throw Bad(origin, name, "not a text .fnt bitmap font");
        var picture = p[(9 + fntLength)..];
        if (!Texture2D.TryDecode(picture, 8192, out int w, out int h, out var rgba, out var error)) throw Bad(origin, name, "glyph page: " + error);
        return new PreparedFont(fnt, true, 0, new PreparedTexture(w, h, rgba, FilterMode.Bilinear));
    }

    private static PreparedAudio PrepareAudio(string name, byte[] p, string origin)
    {
        if (p.Length < 1) throw Bad(origin, name, "empty sound");
        var data = p[1..];
        if (p[0] == 0)
        {
            var (ch, rate, len) = ReadWavInfo(data) ?? throw Bad(origin, name, "not a PCM WAV file");
            return new PreparedAudio(data, "wav", ch, rate, len);
        }
        OggVorbis.Info ogg;
        try { ogg = OggVorbis.ReadInfo(data); }
        catch (FormatException ex) { throw Bad(origin, name, ex.Message); }
        return new PreparedAudio(data, "ogg", ogg.Channels, ogg.Rate, ogg.Seconds);
    }

    /// <summary>Channels, sample rate and length of a RIFF WAV file, or null when it is not one.</summary>
    public static (int Channels, int Rate, float Seconds)? ReadWavInfo(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int pos = 12, channels = 0, rate = 0, blockAlign = 0;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d[(pos + 4)..]);
            if (size < 0 || pos + 8 + (long)size > d.Length) return null;
            var body = d.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return null;
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(body[12..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0) return null;
                return (channels, rate, size / blockAlign / (float)rate);
            }
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    private static PreparedMaterial PrepareMaterial(byte[] payload)
    {
        var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        string shader = r.ReadString();
        int queue = r.ReadInt32();
        var floats = new (string, float)[Count(r, payload)];
        for (int i = 0; i < floats.Length; i++) floats[i] = (r.ReadString(), r.ReadSingle());
        var colors = new (string, Color)[Count(r, payload)];
        for (int i = 0; i < colors.Length; i++) colors[i] = (r.ReadString(), new Color(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        var vectors = new (string, Vector4)[Count(r, payload)];
        for (int i = 0; i < vectors.Length; i++) vectors[i] = (r.ReadString(), new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
        var textures = new (string, AssetRef)[Count(r, payload)];
        for (int i = 0; i < textures.Length; i++) textures[i] = (r.ReadString(), new AssetRef(r.ReadString(), r.ReadString()));
        return new PreparedMaterial(shader, queue, floats, colors, vectors, textures);
    }

    private static PreparedShader PrepareShader(string name, byte[] payload, string origin)
    {
        var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        string Stage(string which)
        {
            int n = Count(r, payload);
            var bytes = r.ReadBytes(n);
            if (bytes.Length != n) throw new EndOfStreamException($"{which} source cut short");
            var text = Encoding.UTF8.GetString(bytes);
            if (!text.TrimStart().StartsWith("#version", StringComparison.Ordinal)) throw Bad(origin, name, $"the {which} source does not start with #version");
            return text;
        }
        var vs = Stage("vertex");
        var fs = Stage("fragment");
        if (r.BaseStream.Position != payload.Length) throw Bad(origin, name, "bytes after the fragment source");
        return new PreparedShader(vs, fs);
    }

    private static int Count(BinaryReader r, byte[] payload)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > payload.Length) throw new FormatException($"count {n} is out of range");
        return n;
    }

    /// <summary>The main-thread step: makes the engine object from the prepared data.</summary>
    internal static EngineObject Finish(object prepared, string name, AssetBundle bundle)
    {
        switch (prepared)
        {
            case PreparedTexture t: return MakeTexture(t, name);
            case PreparedFont f:
                return new FontAsset(name, f.Data, f.Bitmap, f.Page is null ? null : MakeTexture(f.Page, name)) { FontIndex = f.Index };
            case PreparedAudio a:
                return new AudioClip(name, a.Data, a.Format) { Channels = a.Channels, Frequency = a.Frequency, LengthSeconds = a.Length };
            case byte[] text: return new TextAsset(name, text);
            case PreparedMaterial m:
            {
                var mat = new Material(m.Shader) { Name = name, RenderQueue = m.Queue };
                foreach (var (k, v) in m.Floats) mat.SetFloat(k, v);
                foreach (var (k, v) in m.Colors) mat.SetColor(k, v);
                foreach (var (k, v) in m.Vectors) mat.SetVector(k, v);
                foreach (var (k, v) in m.Textures) mat.SetTexture(k, bundle.ResolveAsset(v, typeof(Texture2D)) as Texture2D);
                return mat;
            }
            case PreparedShader sh:
            {
                var shader = new Shader(name, sh.Vertex, sh.Fragment);
                ShaderLibrary.Of(bundle.World).Register(shader);
                return shader;
            }
            case BundleManifest manifest: manifest.Name = name; return manifest;
            case TemplateData data: return TemplateBuilder.Build(bundle.World, data, bundle);
            case ClipCodec.PreparedClip clip: return clip.Make(name);
            case Skeletons.SkeletonParts sk:
                return sk.Build(name, sk.Material.Name.Length == 0 ? null : bundle.ResolveAsset(sk.Material, typeof(Material)) as Material);
            default: throw new InvalidOperationException("unknown prepared asset");
        }
    }

    private static Texture2D MakeTexture(PreparedTexture t, string name)
    {
        var tex = new Texture2D(t.Width, t.Height) { Name = name, Filter = t.Filter, Wrap = WrapMode.Clamp };
        tex.SetPixels(t.Rgba);
        return tex;
    }
}
