// The dependency manifest asset: every bundle of a build and what it needs loaded first.
using System.Text;

namespace Orchard.Engine;

/// <summary>
/// Lists each bundle with its direct and complete (transitive) dependencies. The complete list is
/// in load order: a bundle's dependencies come before it, so opening the list front to back never
/// opens a bundle before something it needs.
/// </summary>
public sealed class BundleManifest : Asset
{
    /// <summary>The fixed name under which the manifest asset is stored in the "res" bundle.</summary>
    public const string AssetName = "BundleManifest";

    private readonly Dictionary<string, (string[] Direct, string[] All)> _bundles;
    private readonly string[] _names;

    private BundleManifest(Dictionary<string, (string[], string[])> bundles)
    {
        _bundles = bundles;
        _names = bundles.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        Name = AssetName;
    }

    /// <summary>Builds a manifest from each bundle's direct dependencies. Throws on a cycle or an unknown dependency.</summary>
    public static BundleManifest Create(IReadOnlyDictionary<string, IReadOnlyList<string>> direct)
    {
        var all = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        foreach (var name in direct.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            var order = new List<string>();
            Visit(name, direct, order, new HashSet<string>(StringComparer.Ordinal), new HashSet<string>(StringComparer.Ordinal), name);
            order.Remove(name);
            all[name] = (direct[name].ToArray(), order.ToArray());
        }
        return new BundleManifest(all);
    }

    private static void Visit(string name, IReadOnlyDictionary<string, IReadOnlyList<string>> direct, List<string> order,
        HashSet<string> done, HashSet<string> path, string root)
    {
        if (done.Contains(name)) return;
        if (!path.Add(name)) throw new InvalidOperationException($"Bundle dependencies form a cycle through {name} (starting at {root}).");
        if (!direct.TryGetValue(name, out var deps)) throw new InvalidOperationException($"Bundle {root} depends on {name}, which is not part of the build.");
        foreach (var d in deps) Visit(d, direct, order, done, path, root);
        path.Remove(name);
        done.Add(name);
        order.Add(name);
    }

    /// <summary>Every bundle of the build, sorted by name.</summary>
    public string[] GetAllAssetBundles() => (string[])_names.Clone();

    /// <summary>The complete dependency list in load order; empty for an unknown bundle.</summary>
    public string[] GetAllDependencies(string bundleName)
        => _bundles.TryGetValue(bundleName, out var e) ? (string[])e.All.Clone() : Array.Empty<string>();

    public string[] GetDirectDependencies(string bundleName)
        => _bundles.TryGetValue(bundleName, out var e) ? (string[])e.Direct.Clone() : Array.Empty<string>();

    public byte[] Write()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write(_names.Length);
        foreach (var n in _names)
        {
            var (direct, all) = _bundles[n];
            w.Write(n);
            w.Write(direct.Length);
            foreach (var d in direct) w.Write(d);
            w.Write(all.Length);
            foreach (var d in all) w.Write(d);
        }
        w.Flush();
        return ms.ToArray();
    }

    internal static BundleManifest Read(byte[] payload, string origin)
    {
        var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        int count = r.ReadInt32();
        if (count < 0 || count > payload.Length) throw new BundleFormatException($"{origin}: damaged dependency manifest.");
        var map = new Dictionary<string, (string[], string[])>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string n = r.ReadString();
            map[n] = (ReadList(r, payload, origin), ReadList(r, payload, origin));
        }
        return new BundleManifest(map);
    }

    private static string[] ReadList(BinaryReader r, byte[] payload, string origin)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > payload.Length) throw new BundleFormatException($"{origin}: damaged dependency manifest.");
        var list = new string[n];
        for (int i = 0; i < n; i++) list[i] = r.ReadString();
        return list;
    }
}
