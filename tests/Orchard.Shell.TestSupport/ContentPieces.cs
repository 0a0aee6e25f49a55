// Content in the test scene's writable root: scrambled bundles at their hashed paths and the
// bundle manifest, read by a lone resource manager.
using System.Text;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.TestSupport;

/// <summary>Entries of a bundle written by <c>PutBundle</c>.</summary>
public static class BundleEntries
{
    /// <summary>A text asset.</summary>
    public static (string Name, AssetKind Kind, byte[] Payload) Text(string name, string text) => (name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>A template asset of one empty node named <paramref name="name"/>.</summary>
    public static (string Name, AssetKind Kind, byte[] Payload) Template(string name)
        => (name, AssetKind.Template, new TemplateData(new TemplateNode { Name = name }).Write());
}

/// <summary>Content-root members of <see cref="TestScene"/>.</summary>
public static class ContentSceneExtensions
{
    extension(TestScene scene)
    {
        /// <summary>A resource manager on the "AppSystem" object that reads the writable root as packed content.</summary>
        public TestScene WithContentRoot()
        {
            var res = scene.AddManager<ResManager>();
            res.IsTrans = () => true;
            return scene;
        }

        /// <summary>The resource manager's content root.</summary>
        public string ContentDir => scene.Res.RootDirectory;

        /// <summary>Writes a scrambled bundle named <paramref name="file"/> at its hashed path under the content root.</summary>
        public void PutBundle(string file, params (string Name, AssetKind Kind, byte[] Payload)[] entries)
        {
            var path = Path.Combine(scene.ContentDir, XUtils.MurmurHash3Path(file));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, AssetsBundleEncoder.Scramble(file, BundleFormat.Write(file, entries), ConstMap.AssetsBundleKey));
        }

        /// <summary>Writes the bundle manifest with the given dependencies.</summary>
        public void PutManifest(Dictionary<string, IReadOnlyList<string>> dependencies)
            => scene.PutBundle("res", (BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.Create(dependencies).Write()));
    }
}
