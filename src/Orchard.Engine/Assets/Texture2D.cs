// Textures: pixels in memory (RGBA32, or 16-bit ARGB4444); the renderer keeps its own GPU copy.
using StbImageSharp;

namespace Orchard.Engine;

public enum TextureFormat { Rgba32 = 4, Rgb24 = 3, Argb4444 = 2, Alpha8 = 1 }
public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A texture without mipmaps. Pixels are kept as rows from the bottom row up (texture coordinate
/// v = 0 is the bottom), as RGBA32 for every format but <see cref="TextureFormat.Argb4444"/>, which
/// stays 16 bits a pixel (a little-endian word, alpha in the top four bits, then red, green, blue)
/// so large masks stay small. Pixel reads are the same headless and on screen. Bump
/// <see cref="Version"/> (by <see cref="Apply"/>) after changing pixels.
/// </summary>
public sealed class Texture2D : Asset
{
    private byte[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Format = format;
        _pixels = new byte[width * height * BytesPerPixelOf(format)];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>Changes whenever the pixels change; renderers re-upload when it differs from theirs.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's GPU copy; owned by the renderer.</summary>
    public object? GpuResource { get; set; }

    /// <summary>The stored pixels, bottom row first: RGBA32, or two bytes a pixel for ARGB4444.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Bytes a pixel takes in <see cref="Pixels"/>.</summary>
    public int BytesPerPixel => BytesPerPixelOf(Format);

    private static int BytesPerPixelOf(TextureFormat f) => f == TextureFormat.Argb4444 ? 2 : 4;

    /// <summary>The pixel at (x, y), clamped to the edges; y counts from the bottom.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        if (Format == TextureFormat.Argb4444)
        {
            int v = Word(y * Width + x);
            return new Color(((v >> 8) & 15) / 15f, ((v >> 4) & 15) / 15f, (v & 15) / 15f, (v >> 12) / 15f);
        }
        int i = (y * Width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    /// <summary>Sets one pixel (nothing outside the texture); call <see cref="Apply"/> to show it.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        if (Format == TextureFormat.Argb4444)
        {
            SetWord(y * Width + x, (ushort)(Nibble(c.A) << 12 | Nibble(c.R) << 8 | Nibble(c.G) << 4 | Nibble(c.B)));
            return;
        }
        uint v = c.ToRgba32();
        int i = (y * Width + x) * 4;
        _pixels[i] = (byte)v; _pixels[i + 1] = (byte)(v >> 8); _pixels[i + 2] = (byte)(v >> 16); _pixels[i + 3] = (byte)(v >> 24);
    }

    /// <summary>The alpha of one pixel as stored (0 … 15 for ARGB4444, 0 … 255 otherwise); no clamping.</summary>
    public int GetRawAlpha(int x, int y)
        => Format == TextureFormat.Argb4444 ? Word(y * Width + x) >> 12 : _pixels[(y * Width + x) * 4 + 3];

    /// <summary>Largest stored alpha: 15 for ARGB4444, 255 otherwise.</summary>
    public int MaxRawAlpha => Format == TextureFormat.Argb4444 ? 15 : 255;

    /// <summary>Sets the stored alpha of one pixel, colour kept; no bounds clamping. Call <see cref="Apply"/> after.</summary>
    public void SetRawAlpha(int x, int y, int alpha)
    {
        int p = y * Width + x;
        if (Format == TextureFormat.Argb4444) SetWord(p, (ushort)((Word(p) & 0x0FFF) | (alpha & 15) << 12));
        else _pixels[p * 4 + 3] = (byte)alpha;
    }

    private int Word(int pixel) => _pixels[pixel * 2] | _pixels[pixel * 2 + 1] << 8;
    private void SetWord(int pixel, ushort v) { _pixels[pixel * 2] = (byte)v; _pixels[pixel * 2 + 1] = (byte)(v >> 8); }
    private static int Nibble(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 15f);

    /// <summary>Replaces all pixels from RGBA32 bytes, bottom row first (converted for ARGB4444).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes of RGBA pixels, got {rgba.Length}.");
        if (Format == TextureFormat.Argb4444)
        {
            for (int p = 0; p < Width * Height; p++)
            {
                int i = p * 4;
                SetWord(p, (ushort)((rgba[i + 3] * 15 + 127) / 255 << 12 | (rgba[i] * 15 + 127) / 255 << 8 | (rgba[i + 1] * 15 + 127) / 255 << 4 | (rgba[i + 2] * 15 + 127) / 255));
            }
        }
        else _pixels = rgba;
        Apply();
    }

    /// <summary>
    /// The pixels of an ARGB4444 texture as the GPU's 16-bit RGBA4444 words (red in the top four
    /// bits, alpha in the lowest), bottom row first, into <paramref name="target"/> of
    /// <see cref="Width"/> × <see cref="Height"/> words.
    /// </summary>
    public void WriteRgba4444(Span<ushort> target)
    {
        if (Format != TextureFormat.Argb4444) throw new InvalidOperationException("Only an ARGB4444 texture converts to RGBA4444.");
        int n = Width * Height;
        if (target.Length < n) throw new ArgumentException($"Expected room for {n} pixels, got {target.Length}.", nameof(target));
        for (int p = 0; p < n; p++)
        {
            int v = Word(p);
            target[p] = (ushort)((v & 0x0FFF) << 4 | v >> 12);
        }
    }

    public void Apply() => Version++;

    /// <summary>Decodes PNG or JPEG bytes, replacing size and pixels. False (and nothing changed) when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data, int maxSide = 8192)
    {
        if (!TryDecode(data, maxSide, out var w, out var h, out var rgba, out _)) return false;
        Width = w;
        Height = h;
        if (Format == TextureFormat.Argb4444) { _pixels = new byte[w * h * 2]; SetPixels(rgba); return true; }
        _pixels = rgba;
        Apply();
        return true;
    }

    /// <summary>Decodes PNG or JPEG bytes to RGBA32 bottom-up rows; false with a reason when they are not a picture of at most <paramref name="maxSide"/> pixels a side.</summary>
    public static bool TryDecode(byte[] data, int maxSide, out int width, out int height, out byte[] rgba, out string error)
    {
        width = height = 0;
        rgba = Array.Empty<byte>();
        if (data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8 && JpegSegmentFault(data) is { } fault)
        {
            error = fault;
            return false;
        }
        try
        {
            using var ms = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(ms);
            if (info is null) { error = "not a PNG or JPEG picture"; return false; }
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > maxSide || info.Value.Height > maxSide)
            {
                error = $"picture size {info.Value.Width}x{info.Value.Height} is outside 1..{maxSide}";
                return false;
            }
            var image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            width = image.Width;
            height = image.Height;
            rgba = FlipRows(image.Data, width, height);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The bytes come from outside (downloads, content): whatever the decoder throws on them is
            // the same answer, a picture that cannot be read.
            error = "not a decodable picture: " + ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Walks the marker segments of a JPEG. The decoder skips a segment's declared length without
    /// looking for the end of the data, and loops forever when a segment runs past it, so a file cut
    /// short inside a header is refused here. Cuts inside compressed scan data are left to the
    /// decoder, which pads them.
    /// </summary>
    /// <returns>null when every segment fits, else the reason.</returns>
    internal static string? JpegSegmentFault(ReadOnlySpan<byte> d)
    {
        int p = 2;
        bool sawScan = false;
        while (true)
        {
            if (p >= d.Length) return sawScan ? null : "truncated JPEG: it ends before its image data";
            if (d[p] != 0xFF)
            {
                if (!sawScan) return $"not a JPEG: no marker at offset {p}";
                // Compressed scan data: runs until a marker that is neither a stuffed zero nor a restart.
                for (; p < d.Length; p++)
                {
                    if (d[p] != 0xFF || p + 1 >= d.Length) continue;
                    byte next = d[p + 1];
                    if (next != 0x00 && next is < 0xD0 or > 0xD7) break;
                }
                continue;
            }
            while (p < d.Length && d[p] == 0xFF) p++;
            if (p >= d.Length) return sawScan ? null : "truncated JPEG: it ends inside a marker";
            byte marker = d[p++];
            if (marker == 0xD9) return sawScan ? null : "not a JPEG picture: it ends before its image data";
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (p + 2 > d.Length) return $"truncated JPEG: segment at offset {p - 2} has no length";
            int length = (d[p] << 8) | d[p + 1];
            if (length < 2 || p + length > d.Length)
                return $"truncated JPEG: segment at offset {p - 2} declares {length} bytes, {d.Length - p} remain";
            p += length;
            if (marker == 0xDA) sawScan = true;
        }
    }

    /// <summary>Top-down rows to bottom-up rows (and back).</summary>
    public static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var flipped = new byte[rgba.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }

    protected override void OnUnload() => _pixels = Array.Empty<byte>();
}
