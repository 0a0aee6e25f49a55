// The resource manager: bundles with their dependencies and reference counts, a cache of object
// templates, sound clips and the language table. Main thread only.
using System.Collections;
using System.Text.RegularExpressions;
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

[LuaExport]
public sealed class ResManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public ResManager() { }

    /// <summary>The bundle dependency manifest; null until <see cref="Initialize"/>.</summary>
    internal BundleManifest? manifest;
    /// <summary>Open bundles by file name (lower case, with ".ass"); null for a file that was missing.</summary>
    internal readonly Dictionary<string, AssetBundle?> assets = new();
    internal readonly Dictionary<string, int> refCount = new();
    internal readonly Dictionary<string, string> language = new();
    internal readonly Dictionary<string, SceneObject?> prefabs = new();

    // The dependencies each open bundle took references on when it was opened; released exactly
    // once, when the bundle's own count reaches zero, so no count goes below zero and no open
    // bundle loses a dependency (even if the manifest is replaced in between).
    private readonly Dictionary<string, string[]> _heldDependencies = new();
    // How many of a bundle's references are held by open bundles that depend on it; a release from
    // outside never takes those, so a stray release cannot close a dependency of an open bundle.
    private readonly Dictionary<string, int> _dependentHolds = new();
    private readonly HashSet<string> _opening = new();
    private string? _root;

    /// <summary>The writable content root the bundles are read from.</summary>
    [LuaHide]
    public string RootDirectory
    {
        get => _root ??= DefaultRootDirectory();
        set => _root = value;
    }

    // The one place that decides the default root.
    private static string DefaultRootDirectory() => Extension.XUtils.WritablePath();

    /// <summary>Whether texts are translated (the application's translation switch).</summary>
    [LuaHide] public Func<bool> IsTrans { get; set; } = static () => AppConfig.IsTrans;

    /// <summary>The loaded dependency manifest, null before <see cref="Initialize"/>.</summary>
    [LuaHide] public BundleManifest? Manifest => manifest;

    /// <summary>The references held on an open bundle (file name, lower case, with ".ass"); 0 when it is not open.</summary>
    [LuaHide] public int GetRefCount(string bundleName) => refCount.GetValueOrDefault(bundleName);

    // ---- manifest ----

    /// <summary>Reads the dependency manifest from the "res" bundle; bundles, counts, templates and texts stay.</summary>
    public void Initialize()
    {
        var bundle = AssetsBundleEncoder.DecodeAssetBundle(World, RootDirectory, ConstMap.AssManifestFile, true)
            ?? throw new InvalidOperationException($"The resource manifest bundle \"{ConstMap.AssManifestFile}\" is missing or unreadable.");
        var loaded = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        bundle.Unload(false);
        manifest = loaded ?? throw new InvalidOperationException($"The bundle \"{ConstMap.AssManifestFile}\" holds no dependency manifest.");
    }

    // ---- bundles ----

    /// <summary>Lower case, with ".ass" appended unless present.</summary>
    [LuaHide] public static string NormalizeBundleName(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(ConstMap.AssetsBundleExt, StringComparison.Ordinal) ? lower : lower + ConstMap.AssetsBundleExt;
    }

    public bool HasBundle(string name) => File.Exists(Path.Combine(RootDirectory, XUtils.MurmurHash3Path(NormalizeBundleName(name))));

    // Scripts hold no bundles: they load templates, clips and texts by name.
    [LuaHide]
    public AssetBundle? LoadBundle(string name)
    {
        var key = NormalizeBundleName(name);
        LoadBundleRef(key);
        return assets[key];
    }

    /// <summary>Releases one reference; the name gets ".ass" but is not lower-cased, so releases use the lower-case name.</summary>
    public void UnloadBundle(string name)
    {
        var key = name.EndsWith(ConstMap.AssetsBundleExt, StringComparison.Ordinal) ? name : name + ConstMap.AssetsBundleExt;
        if (!refCount.TryGetValue(key, out int count)) return;
        if (count - _dependentHolds.GetValueOrDefault(key) <= 0) return;
        UnloadBundleRef(key);
    }

    /// <summary>The deepest chain of bundle dependencies that loads.</summary>
    [LuaHide] public const int MaxDependencyDepth = 64;

    private void LoadBundleRef(string bundleName)
    {
        if (assets.ContainsKey(bundleName))
        {
            refCount[bundleName]++;
            return;
        }
        var deps = manifest?.GetAllDependencies(bundleName) ?? Array.Empty<string>();
        // A manifest from outside may chain dependencies without end: each level is a frame of this
        // method, so the chain is bounded before the stack is.
        if (_opening.Count >= MaxDependencyDepth)
            throw new InvalidOperationException($"Cannot load bundle {bundleName}: its dependencies nest deeper than {MaxDependencyDepth} bundles.");
        _opening.Add(bundleName);
        var taken = new List<string>(deps.Length);
        try
        {
            foreach (var dep in deps)
            {
                if (_opening.Contains(dep)) continue; // a cycle in a foreign manifest must not recurse forever
                LoadBundleRef(dep);
                _dependentHolds[dep] = _dependentHolds.GetValueOrDefault(dep) + 1;
                taken.Add(dep);
            }
        }
        catch
        {
            // Nothing of a load that failed part-way stays held.
            for (int i = taken.Count - 1; i >= 0; i--)
            {
                if (--_dependentHolds[taken[i]] == 0) _dependentHolds.Remove(taken[i]);
                UnloadBundleRef(taken[i]);
            }
            throw;
        }
        finally
        {
            _opening.Remove(bundleName);
        }
        _heldDependencies[bundleName] = taken.ToArray();
        assets[bundleName] = AssetsBundleEncoder.DecodeAssetBundle(World, RootDirectory, bundleName, true);
        refCount[bundleName] = 1;
    }

    private void UnloadBundleRef(string bundleName)
    {
        int count = refCount[bundleName] - 1;
        if (count > 0)
        {
            refCount[bundleName] = count;
            return;
        }
        var bundle = assets[bundleName];
        assets.Remove(bundleName);
        refCount.Remove(bundleName);
        bundle?.Unload(true);
        if (_heldDependencies.Remove(bundleName, out var deps))
            for (int i = deps.Length - 1; i >= 0; i--)
            {
                if (!refCount.ContainsKey(deps[i])) continue;
                if (--_dependentHolds[deps[i]] == 0) _dependentHolds.Remove(deps[i]);
                UnloadBundleRef(deps[i]);
            }
    }

    // ---- assets ----

    /// <summary>Loads the asset <paramref name="name"/> from its bundle, taking one more reference on the bundle.</summary>
    [LuaHide] public T? LoadAsset<T>(string name) where T : class
    {
        Log.Info("LoadAsset: " + name);
        var bundle = LoadBundle(name)
            ?? throw new InvalidOperationException($"Cannot load asset '{name}': bundle {NormalizeBundleName(name)} is missing.");
        return bundle.LoadAsset<T>(name);
    }

    /// <summary>The cached object template, or the one loaded now (an empty result is cached too).</summary>
    /// <remarks>A cached template that a script destroyed is loaded again, so one mistake does not
    /// break every later load of that name.</remarks>
    public SceneObject? LoadPrefab(string name)
    {
        if (prefabs.TryGetValue(name, out var cached))
        {
            if (cached is null || !cached.IsDestroyed) return cached;
            prefabs.Remove(name);
            // The cache entry still holds its bundle reference: load from the open bundle without taking another.
            if (assets.TryGetValue(NormalizeBundleName(name), out var open) && open is not null)
            {
                var again = open.LoadAsset<SceneObject>(name);
                prefabs[name] = again;
                return again;
            }
        }
        var prefab = LoadAsset<SceneObject>(name);
        prefabs[name] = prefab;
        return prefab;
    }

    /// <summary>Loads the template over frames and hands it to <paramref name="func"/> (null when it could not be loaded).</summary>
    /// <remarks>A script function is released after its one call.</remarks>
    public void LoadPrefabAsync(string name, Action<SceneObject?>? func) => StartRoutine(LoadPrefabRoutine(name, func));

    private IEnumerator LoadPrefabRoutine(string name, Action<SceneObject?>? func)
    {
        AssetBundle? bundle;
        try { bundle = LoadBundle(name); }
        catch (Exception ex) { Log.Exception(ex); bundle = null; }
        SceneObject? prefab = null;
        if (bundle is null)
        {
            Log.Error($"Cannot load asset '{name}': bundle {NormalizeBundleName(name)} is missing.");
        }
        else
        {
            var request = bundle.LoadAssetAsync<SceneObject>(name);
            yield return request;
            prefab = request.Asset as SceneObject;
            if (prefabs.TryGetValue(name, out var held) && held is { IsDestroyed: true }) prefabs[name] = prefab;
            else prefabs.TryAdd(name, prefab);
        }
        try { func?.Invoke(prefab); }
        finally { LuaFunction.Release(func); }
    }

    /// <summary>With <paramref name="unloadAll"/>, forgets the cached template and releases one bundle reference; otherwise nothing.</summary>
    public void UnloadAsset(string name, bool unloadAll)
    {
        if (!unloadAll) return;
        prefabs.Remove(name);
        UnloadBundle(name);
    }

    /// <summary>Opens the clip's bundle, loads the clip and closes the bundle again (no reference counting).</summary>
    public AudioClip? LoadAudioClip(string name)
    {
        var bundle = AssetsBundleEncoder.DecodeAssetBundle(World, RootDirectory, NormalizeBundleName(name), true);
        if (bundle is null) return null;
        var clip = bundle.LoadAsset<AudioClip>(name);
        bundle.Unload(false);
        return clip;
    }

    // ---- language ----

    private static readonly Regex s_lineBreak = new("\r\n", RegexOptions.Compiled);

    /// <summary>Replaces the language table with the text asset <paramref name="name"/>: CR LF separated key and text lines.</summary>
    public void LoadLanguage(string name)
    {
        var bundle = AssetsBundleEncoder.DecodeAssetBundle(World, RootDirectory, NormalizeBundleName(name), true)
            ?? throw new InvalidOperationException($"Cannot load language '{name}': bundle {NormalizeBundleName(name)} is missing.");
        var text = bundle.LoadAsset<TextAsset>(name);
        bundle.Unload(false);
        if (text is null) throw new InvalidOperationException($"Cannot load language '{name}': bundle {NormalizeBundleName(name)} has no such text.");
        var pieces = s_lineBreak.Split(text.Text);
        language.Clear();
        for (int i = 0; i + 1 < pieces.Length; i += 2)
        {
            var key = pieces[i].Replace("\\n", "\n");
            if (key.Length == 0) continue;
            language.TryAdd(key, pieces[i + 1].Replace("\\n", "\n"));
        }
    }

    public string GetText(string key)
    {
        if (!IsTrans()) return key;
        return language.TryGetValue(key, out var text) ? text : key;
    }
}
