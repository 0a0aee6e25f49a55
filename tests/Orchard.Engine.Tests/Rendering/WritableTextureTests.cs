/*
 * Covers the pixel access of Texture2D in its 32-bit and 16-bit formats: reading and writing
 * single pixels, raw alpha, whole RGBA arrays and conversion to the GPU's word order. Colours go
 * in as floats or bytes, are stored at the precision of the format, and are compared after being
 * read back. Edits change the stored pixels at once, but the texture's version moves only with
 * Apply.
 */
using Orchard.Engine;

namespace Orchard.Engine.Tests.Rendering;

public sealed class WritableTextureTests
{
    [Theory]
    [InlineData(TextureFormat.Rgba32, 4)]
    [InlineData(TextureFormat.Argb4444, 2)]
    public void A_new_texture_is_transparent_and_stores_its_own_pixel_size(TextureFormat format, int bytes)
    {
        // Width and height differ, so mixing them up in the pixel offset would not go unnoticed.
        var t = new Texture2D(5, 3, format);
        Assert.Equal(5 * 3 * bytes, t.Pixels.Length);
        Assert.Equal(bytes, t.BytesPerPixel);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++) Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(x, y));
    }

    [Theory]
    // Colours a 4-bit channel holds exactly come back unchanged; others round to the nearest fifteenth.
    [InlineData(TextureFormat.Argb4444, 1f, 0f, 1f / 3f, 0.6f, 1f, 0f, 1f / 3f, 0.6f)]
    [InlineData(TextureFormat.Argb4444, 0.45f, 0.45f, 0.45f, 0.45f, 7f / 15f, 7f / 15f, 7f / 15f, 7f / 15f)]
    [InlineData(TextureFormat.Rgba32, 1f, 0f, 0.2f, 0.6f, 1f, 0f, 0.2f, 0.6f)]
    public void A_pixel_set_reads_back_in_the_precision_of_its_format(TextureFormat format, float r, float g, float b, float a, float er, float eg, float eb, float ea)
    {
        var t = new Texture2D(4, 4, format);
        int before = t.Version;
        t.SetPixel(2, 1, new Color(r, g, b, a));
        var c = t.GetPixel(2, 1);
        Assert.Equal(er, c.R, 3);
        Assert.Equal(eg, c.G, 3);
        Assert.Equal(eb, c.B, 3);
        Assert.Equal(ea, c.A, 3);
        Assert.Equal(new Color(0, 0, 0, 0), t.GetPixel(1, 2)); // its neighbours untouched (x and y not swapped)
        // SetPixel leaves the version alone, so several edits can be gathered under the single
        // step that Apply adds.
        Assert.Equal(before, t.Version);
        t.Apply();
        Assert.Equal(before + 1, t.Version);
    }

    [Fact]
    public void A_16_bit_texture_converts_to_the_gpu_word_order_with_alpha_in_the_lowest_bits()
    {
        var t = new Texture2D(2, 1, TextureFormat.Argb4444);
        // Alpha 15, red 1, green 2, blue 3 -> stored 0xF123 -> on the GPU 0x123F.
        t.SetPixel(0, 0, new Color(1 / 15f, 2 / 15f, 3 / 15f, 1f));
        t.SetPixel(1, 0, new Color(1f, 0f, 0f, 0f));
        // The stored word 0xF123 lies in the byte array with its low byte first.
        Assert.Equal(0x23, t.Pixels[0]);
        Assert.Equal(0xF1, t.Pixels[1]);
        var words = new ushort[2];
        t.WriteRgba4444(words);
        // Alpha moves from the top four bits to the bottom and the colours shift up by four. The
        // second pixel, pure red with no alpha, goes from 0x0F00 to 0xF000.
        Assert.Equal(new ushort[] { 0x123F, 0xF000 }, words);
        Assert.Throws<InvalidOperationException>(() => new Texture2D(1, 1).WriteRgba4444(words));
    }

    [Theory]
    [InlineData(TextureFormat.Rgba32, 255)]
    [InlineData(TextureFormat.Argb4444, 15)]
    public void Raw_alpha_writes_keep_the_colour(TextureFormat format, int max)
    {
        var t = new Texture2D(3, 2, format);
        t.SetPixel(1, 1, new Color(1f, 0f, 1f, 1f));
        Assert.Equal(max, t.MaxRawAlpha);
        Assert.Equal(max, t.GetRawAlpha(1, 1));
        // Raw alpha counts in the format's own steps, 0 to 15 or 0 to 255. Red and blue must
        // survive an alpha of 0, which they would not if colours were stored multiplied by alpha.
        t.SetRawAlpha(1, 1, 0);
        Assert.Equal(new Color(1f, 0f, 1f, 0f), t.GetPixel(1, 1));
        t.SetRawAlpha(1, 1, max);
        Assert.Equal(new Color(1f, 0f, 1f, 1f), t.GetPixel(1, 1));
    }

    [Fact]
    public void Whole_rgba_pixels_given_to_a_16_bit_texture_are_converted()
    {
        var t = new Texture2D(2, 1, TextureFormat.Argb4444);
        // The input is four bytes a pixel whatever the texture's format: eight bytes come in and
        // four are stored.
        t.SetPixels(new byte[] { 255, 0, 0, 255, 0, 0, 255, 0 });
        Assert.Equal(4, t.Pixels.Length);
        Assert.Equal(new Color(1, 0, 0, 1), t.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 1, 0), t.GetPixel(1, 0));
    }
}
