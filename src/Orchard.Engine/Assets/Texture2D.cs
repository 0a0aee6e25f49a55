// Textures: RGBA32 pixels in memory; the renderer keeps its own GPU copy.
using StbImageSharp;

namespace Orchard.Engine;

public enum TextureFormat { Rgba32 = 4, Rgb24 = 3, Argb4444 = 2, Alpha8 = 1 }
public enum FilterMode { Point, Bilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>
/// A texture. Pixels are kept as RGBA32 rows from the bottom row up (texture coordinate v = 0
/// is the bottom), whatever the declared format, so pixel reads are the same headless and on
/// screen. Bump <see cref="Version"/> (by <see cref="Apply"/>) after changing pixels.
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
        _pixels = new byte[width * height * 4];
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

    /// <summary>RGBA32, bottom row first.</summary>
    public byte[] Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        uint v = c.ToRgba32();
        int i = (y * Width + x) * 4;
        _pixels[i] = (byte)v; _pixels[i + 1] = (byte)(v >> 8); _pixels[i + 2] = (byte)(v >> 16); _pixels[i + 3] = (byte)(v >> 24);
    }

    /// <summary>Replaces all pixels (RGBA32, bottom row first).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException($"Expected {Width * Height * 4} bytes of RGBA pixels, got {rgba.Length}.");
        _pixels = rgba;
        Apply();
    }

    public void Apply() => Version++;

    /// <summary>Decodes PNG or JPEG bytes, replacing size and pixels. False (and nothing changed) when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data, int maxSide = 8192)
    {
        if (!TryDecode(data, maxSide, out var w, out var h, out var rgba, out _)) return false;
        Width = w;
        Height = h;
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
