// Constants shared by the resource code. The bundle key is a build setting, read once.
using System.Text;
using Orchard.Engine;

namespace Framework;

public static class ConstMap
{
    /// <summary>The head of every scrambled container: the bundle signature and four zero bytes (11 bytes).</summary>
    public static readonly byte[] AssetsBundleHead = Encoding.ASCII.GetBytes(BundleFormat.SignatureText).Concat(new byte[4]).ToArray();

    /// <summary>The 32-character key mixed into the name hash that sizes and seeds the filler; shared with the pack tool.</summary>
    public static string AssetsBundleKey => BuildSettings.Current.AssetsBundleKey;

    public const string AssetsBundleExt = ".ass";
    public const string ManifestExt = ".manifest";
    public const string ProjectManifest = "project.manifest";
    public const string AssManifestFile = "res";
    public const string DataName = "assetsbundle";
}
