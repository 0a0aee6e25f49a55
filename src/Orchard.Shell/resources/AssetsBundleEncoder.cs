// The scrambled bundle container: a fixed head, a run of filler whose length and content come
// from the bundle's name and the build key, then the plain bundle. The loader opens the file at
// the computed offset and never rewrites it.
using Extension;
using Orchard.Engine;

namespace Framework;

public static class AssetsBundleEncoder
{
    /// <summary>The filler length (0..63) and seed for a bundle name.</summary>
    public static (int Length, int Seed) NameHash(string name, string key)
    {
        string h = XUtils.MurmurHash3(name + key);
        return (Math.Abs(XUtils.RotatingHash(h, 64)), XUtils.RotatingHash(h, 2147483647));
    }

    /// <summary>The container bytes for a plain bundle named <paramref name="name"/> (the file name that will be requested).</summary>
    public static byte[] Scramble(string name, byte[] plain, string key)
    {
        var (n, seed) = NameHash(name, key);
        var random = new Random(seed);
        var output = new byte[ConstMap.AssetsBundleHead.Length + n + plain.Length];
        ConstMap.AssetsBundleHead.CopyTo(output, 0);
        for (int i = 0; i < n; i++) output[ConstMap.AssetsBundleHead.Length + i] = (byte)random.Next(0, 255);
        plain.CopyTo(output, ConstMap.AssetsBundleHead.Length + n);
        return output;
    }

    /// <summary>Scrambles the plain bundle file at <paramref name="uri"/> in place (content pipeline only).</summary>
    public static void EncodeAssetBundle(string uri) => EncodeAssetBundle(uri, ConstMap.AssetsBundleKey);

    public static void EncodeAssetBundle(string uri, string key)
    {
        if (!File.Exists(uri))
        {
            Log.Error("File not found:" + uri);
            return;
        }
        var plain = File.ReadAllBytes(uri);
        var scrambled = Scramble(Path.GetFileName(uri), plain, key);
        using var stream = new FileStream(uri, FileMode.OpenOrCreate, FileAccess.Write);
        stream.Position = 0;
        stream.Write(scrambled);
        stream.Flush();
    }

    /// <summary>The filler length for a bundle name.</summary>
    public static int DecodeAssetBundleOffset(string filename) => DecodeAssetBundleOffset(filename, ConstMap.AssetsBundleKey);

    public static int DecodeAssetBundleOffset(string filename, string key) => NameHash(filename, key).Length;

    /// <summary>Opens the scrambled bundle <paramref name="bundleName"/> under <paramref name="root"/> in <paramref name="world"/>; null when there is no such file or it does not open.</summary>
    public static AssetBundle? DecodeAssetBundle(World world, string root, string bundleName, bool isHash)
        => DecodeAssetBundle(world, root, bundleName, isHash, ConstMap.AssetsBundleKey);

    public static AssetBundle? DecodeAssetBundle(World world, string root, string bundleName, bool isHash, string key)
    {
        ArgumentNullException.ThrowIfNull(world);
        string name = bundleName.ToLowerInvariant();
        string path = Path.Combine(root, isHash ? XUtils.MurmurHash3Path(name) : name);
        long offset = DecodeAssetBundleOffset(name, key) + ConstMap.AssetsBundleHead.Length;
        return File.Exists(path) ? AssetBundle.LoadFromFile(world, path, offset) : null;
    }
}
