// Pictures come from downloads and content: every mutation or cut of a real PNG or JPEG decodes or
// is refused with a reason, and none throws or runs away.
using Orchard.Engine;
using StbImageWriteSharp;

namespace Orchard.Shell.Tests.Views;

public class PictureDecodeFuzzTests
{
    /// <summary>
    /// The sample is 24 x 16 pixels of four bytes each. The product i * 13 wraps at 256, which
    /// gives varied but repeatable content.
    /// </summary>
    private static byte[] Encoded(bool jpeg)
    {
        var rgba = new byte[24 * 16 * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 13);
        using var ms = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(rgba, 24, 16, ColorComponents.RedGreenBlueAlpha, ms, 85);
        else writer.WritePng(rgba, 24, 16, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 12)]
    public void Mutated_and_cut_pictures_decode_or_are_refused_with_a_reason(bool jpeg, int seed)
    {
        var original = Encoded(jpeg);
        // The untouched picture has to decode first; otherwise refusals below would say nothing
        // about the damage.
        Assert.True(Texture2D.TryDecode(original, 8192, out _, out _, out _, out _));
        // A fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var random = new Random(seed);
        int refused = 0;
        // Every cut of the file, then random byte changes (some of them also cut).
        var cases = Enumerable.Range(0, Math.Min(original.Length, 300)).Select(n => original[..n])
            .Concat(Enumerable.Range(0, 300).Select(_ =>
            {
                // Works on a copy, so changes do not pile up from case to case.
                var d = (byte[])original.Clone();
                // Overwrites one to six bytes, and about a third of the results are also cut at a
                // random length.
                for (int k = 1 + random.Next(6); k > 0; k--) d[random.Next(d.Length)] = (byte)random.Next(256);
                return random.Next(3) == 0 ? d[..random.Next(d.Length)] : d;
            }));
        foreach (var data in cases)
        {
            bool ok = Texture2D.TryDecode(data, 8192, out int w, out int h, out var pixels, out string error);
            // A success has to deliver four bytes for each pixel of the size it reports.
            if (ok) Assert.Equal(w * h * 4, pixels.Length);
            else { refused++; Assert.False(string.IsNullOrEmpty(error)); }
        }
        // Guards against a loop that only saw successes and never checked an error text.
        Assert.True(refused > 0);
    }

    [Theory]
    [InlineData("ffd8ffe000104a46494600010101000100", "truncated JPEG")]
    [InlineData("ffd8ffd9", "ends before its image data")]
    [InlineData("ffd8ffdb", "has no length")]
    public void Jpeg_headers_cut_short_are_refused_before_decoding(string hex, string reason)
    {
        Assert.False(Texture2D.TryDecode(Convert.FromHexString(hex), 8192, out _, out _, out _, out string error));
        // Matching the text shows which check refused the data, not just that something did.
        Assert.Contains(reason, error);
    }
}
