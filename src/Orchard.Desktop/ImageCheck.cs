// Checks that a screenshot shows something: several colours, not one flat fill.
using StbImageSharp;

namespace Orchard.Desktop;

public static class ImageCheck
{
    public static int Run(string path)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"check-image: '{path}' does not exist."); return 1; }
        ImageResult image;
        try { image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) { Console.Error.WriteLine($"check-image: '{path}' is not a readable picture: {ex.Message}"); return 1; }
        int distinct = CountColours(image.Data, 64);
        Console.WriteLine($"check-image: {image.Width}x{image.Height}, {distinct} distinct colours");
        return distinct >= 3 ? 0 : 1;
    }

    /// <summary>Distinct RGBA colours, counting at most <paramref name="cap"/>.</summary>
    public static int CountColours(byte[] rgba, int cap)
    {
        var seen = new HashSet<uint>();
        for (int i = 0; i + 3 < rgba.Length && seen.Count < cap; i += 4)
            seen.Add(BitConverter.ToUInt32(rgba, i));
        return seen.Count;
    }
}
