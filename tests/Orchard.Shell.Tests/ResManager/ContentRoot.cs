using System.Text;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.ResManagerTests;

/// <summary>A writable root in a temporary directory, with a world and a resource manager on a manager object.</summary>
public abstract class ContentRoot : IDisposable
{
    protected readonly string Dir = Directory.CreateTempSubdirectory("orchard-res-").FullName;
    protected readonly World World;
    protected readonly TestFrames Frames;
    protected readonly Framework.ResManager Res;
    protected string Root => Res.RootDirectory;

    protected ContentRoot()
    {
        World = new World(Dir);
        Frames = new TestFrames(World);
        Res = new SceneObject(World, "AppSystem").AddComponent<Framework.ResManager>();
        Res.IsTrans = () => true;
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>Writes a scrambled bundle named <paramref name="file"/> at its hashed path.</summary>
    protected void Put(string file, params (string Name, AssetKind Kind, byte[] Payload)[] entries)
    {
        var path = Path.Combine(Root, XUtils.MurmurHash3Path(file));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AssetsBundleEncoder.Scramble(file, BundleFormat.Write(file, entries), ConstMap.AssetsBundleKey));
    }

    protected static (string, AssetKind, byte[]) Text(string name, string text) => (name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    protected static (string, AssetKind, byte[]) Template(string name)
        => (name, AssetKind.Template, new TemplateData(new TemplateNode { Name = name }).Write());

    protected void PutManifest(Dictionary<string, IReadOnlyList<string>> deps)
        => Put("res", (BundleManifest.AssetName, AssetKind.Manifest, BundleManifest.Create(deps).Write()));
}
