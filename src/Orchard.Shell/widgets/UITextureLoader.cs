// Remote pictures on a texture widget, through a cache shared by every loader of the world: which
// loader shows which URL is recorded, so pictures nobody shows can be dropped once the cache is full.
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

/// <summary>
/// The world's shared loader cache: textures by URL (owned: a replaced or removed one is unloaded)
/// and, per loader, the URL it last took from or put into the cache. Main thread only.
/// </summary>
public sealed class TextureLoaderCache
{
    public const int MaxCacheCount = 100;

    private readonly Dictionary<string, Texture2D> _texCache = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _refCache = new();
    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);
    private readonly List<string> _unused = new();

    public static TextureLoaderCache Of(World world) => world.Services.GetOrAdd(() => new TextureLoaderCache());

    public int Count => _texCache.Count;
    public IReadOnlyDictionary<int, string> References => _refCache;

    /// <summary>The live texture of <paramref name="url"/>; an entry whose texture was unloaded elsewhere is dropped.</summary>
    public Texture2D? Get(string url)
    {
        if (!_texCache.TryGetValue(url, out var tex)) return null;
        if (!tex.IsDestroyed) return tex;
        _texCache.Remove(url);
        return null;
    }

    public void Add(string url, Texture2D tex)
    {
        if (_texCache.TryGetValue(url, out var old))
        {
            if (ReferenceEquals(old, tex)) return;
            old.Unload();
        }
        _texCache[url] = tex;
    }

    /// <summary>Unloads and forgets the texture of <paramref name="url"/>.</summary>
    public void Clear(string url)
    {
        if (_texCache.Remove(url, out var tex)) tex.Unload();
    }

    public void Record(int loader, string url) => _refCache[loader] = url;
    public void Forget(int loader) => _refCache.Remove(loader);

    /// <summary>From <see cref="MaxCacheCount"/> textures on, unloads every one that no loader records.</summary>
    public void Evict()
    {
        if (_texCache.Count < MaxCacheCount) return;
        _shown.Clear();
        foreach (var url in _refCache.Values) _shown.Add(url);
        _unused.Clear();
        foreach (var url in _texCache.Keys) if (!_shown.Contains(url)) _unused.Add(url);
        foreach (var url in _unused) Clear(url);
        _unused.Clear();
    }
}

/// <summary>
/// Shows a remote picture on the texture widget of its object. <see cref="SetImage"/> keeps its
/// script function until replaced or destroyed and calls it with (url, ok) when the picture is
/// shown or could not be. A later <see cref="SetImage"/> wins over an earlier one still loading.
/// </summary>
public class UITextureLoader : Behaviour
{
    public const int MaxCacheCount = TextureLoaderCache.MaxCacheCount;

    [NotSerialized] public TextureWidget? imageRender;
    [NotSerialized] public LuaFunction? callback;
    [NotSerialized] public string? imageUrl;
    [NotSerialized] public int instanceId;

    private TextureLoaderCache Cache => TextureLoaderCache.Of(World);

    protected override void Awake()
    {
        instanceId = SceneObject.InstanceId;
        imageRender = GetComponent<TextureWidget>();
    }

    /// <summary>Shows the picture of <paramref name="url"/>; an inactive object ignores the call (and lets go of <paramref name="func"/>).</summary>
    public void SetImage(string url, LuaFunction? func)
    {
        if (!SceneObject.ActiveInHierarchy) { func?.Release(); return; }
        if (!ReferenceEquals(callback, func)) callback?.Release();
        callback = func;
        imageUrl = url ?? string.Empty;
        LoadForWidget(imageUrl);
    }

    private void LoadForWidget(string url)
    {
        if (url.Length == 0) { OnComplete(url, false); return; }
        var cached = GetCache(url);
        if (cached is not null)
        {
            SetMainTexture(cached);
            OnComplete(url, true);
            return;
        }
        XNetwork.Request(url, (ok, body) => OnFetchedForWidget(url, ok, body), () => Log.Warning("UITextureLoader: no answer for " + XNetwork.ForLog(url)));
    }

    private void OnFetchedForWidget(string url, bool ok, byte[]? body)
    {
        // Destroyed meanwhile, or replaced by a later SetImage: nobody waits for this picture.
        if (IsDestroyed || !string.Equals(url, imageUrl, StringComparison.Ordinal)) return;
        if (!ok) { OnComplete(url, false); return; }
        var tex = GetCache(url);
        if (tex is null)
        {
            tex = TextureManager.Decode(body, url, "UITextureLoader");
            if (tex is null) { OnComplete(url, false); return; }
            AddCache(url, tex);
            SetMainTexture(tex);
            OnComplete(url, true);
            Cache.Evict();
            return;
        }
        SetMainTexture(tex);
        OnComplete(url, true);
    }

    /// <summary>Called when a <see cref="SetImage"/> is over: the script function, when there is one.</summary>
    protected virtual void OnComplete(string url, bool result) => callback?.Call(url, result);

    /// <summary>Loads <paramref name="url"/> into the shared cache without showing it, then <c>func(url, ok)</c> once.</summary>
    public void LoadTexture(string url, LuaFunction? func)
    {
        url ??= string.Empty;
        if (url.Length == 0 || GetCache(url) is not null) { CallOnce(func, url, url.Length > 0); return; }
        XNetwork.Request(url, (ok, body) =>
        {
            if (ok && !IsDestroyed && Cache.Get(url) is null)
            {
                var tex = TextureManager.Decode(body, url, "UITextureLoader");
                if (tex is null) ok = false;
                else
                {
                    AddCache(url, tex);
                    Cache.Evict();
                }
            }
            CallOnce(func, url, ok);
        }, () =>
        {
            Log.Warning("UITextureLoader.LoadTexture: no answer for " + XNetwork.ForLog(url));
            func?.Release();
        });
    }

    private static void CallOnce(LuaFunction? func, string url, bool ok)
    {
        try { func?.Call(url, ok); }
        finally { func?.Release(); }
    }

    /// <summary>The widget's current texture; null when there is none or it was unloaded.</summary>
    public Texture2D? GetTexture() => EngineObject.IsAlive(imageRender) ? imageRender.Texture : null;

    public void SetMainTexture(Texture2D? tex)
    {
        if (EngineObject.IsAlive(imageRender)) imageRender.Texture = tex;
    }

    public void ClearMainTexture() => SetMainTexture(null);

    /// <summary>Unloads the picture of <paramref name="url"/> for every loader and forgets the wanted URL (the next show downloads again).</summary>
    public void ClearImage(string url)
    {
        RemoveCache(url, true);
        imageUrl = null;
    }

    /// <summary>The cached texture of <paramref name="url"/>; a hit records that this loader uses it.</summary>
    public Texture2D? GetCache(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var tex = Cache.Get(url);
        if (tex is not null) Cache.Record(instanceId, url);
        return tex;
    }

    /// <summary>Caches <paramref name="tex"/> under <paramref name="url"/> (unloading another one there) and records that this loader uses it.</summary>
    public void AddCache(string url, Texture2D tex)
    {
        if (string.IsNullOrEmpty(url) || tex is null) return;
        Cache.Add(url, tex);
        Cache.Record(instanceId, url);
    }

    /// <summary>Forgets what this loader uses; with <paramref name="unload"/> also unloads the texture of <paramref name="url"/>.</summary>
    public void RemoveCache(string url, bool unload)
    {
        if (string.IsNullOrEmpty(url)) return;
        Cache.Forget(instanceId);
        if (unload) Cache.Clear(url);
    }

    /// <summary>Unloads the shared cache's texture of <paramref name="url"/>.</summary>
    public void ClearCache(string url)
    {
        if (!string.IsNullOrEmpty(url)) Cache.Clear(url);
    }

    protected override void OnDestroy()
    {
        Cache.Forget(instanceId);
        imageUrl = null;
        ClearMainTexture();
        imageRender = null;
        callback?.Release();
        callback = null;
        base.OnDestroy();
    }
}
