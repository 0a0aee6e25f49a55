// The manager of pictures that are not part of the bundles: a cache of textures by URL, and the
// step that shows a locally stored picture on a texture widget.
using Extension;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Framework;

[LuaExport]
public class TextureManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public TextureManager() { }

    /// <summary>Largest width or height accepted from a picture file.</summary>
    [LuaHide] public const int MaxTextureSide = 8192;

    // The cache owns its textures: a replaced or removed entry is unloaded.
    private readonly Dictionary<string, Texture2D> _texCache = new(StringComparer.Ordinal);

    /// <summary>The number of cached textures.</summary>
    [LuaHide]
    public int CacheCount => _texCache.Count;

    /// <summary>
    /// Shows the picture stored under the picture directory with the file name of
    /// <paramref name="url"/> on the texture widget of <paramref name="go"/>, then calls
    /// <c>func(url, true)</c>. Nothing happens (and <paramref name="func"/> is not called) when
    /// the object has no texture widget, or the file is missing, does not match the MD5 in its
    /// name, is not a PNG or JPEG picture, or is larger than <see cref="MaxTextureSide"/> a side.
    /// </summary>
    public void LocalTexture(SceneObject? go, string url, LuaFunction? func)
    {
        try
        {
            if (!EngineObject.IsAlive(go)) return;
            var widget = go.GetComponent<TextureWidget>();
            if (widget is null) return;
            url ??= string.Empty;
            string dir = XUtils.GetResTexturePath();
            Directory.CreateDirectory(dir);
            string name = Path.GetFileName(url);
            string path = Path.Combine(dir, name);
            Log.Info("LocalTexture: url =" + url + ", filename =" + path);
            if (name.Length == 0 || !(loadMgr ?? throw new InvalidOperationException("LocalTexture needs the LoadManager.")).HasTexture(name, path, true, false)) return;

            var tex = GetCache(url);
            if (tex is null)
            {
                tex = Decode(File.ReadAllBytes(path), url, "LocalTexture");
                if (tex is null) return;
                AddCache(url, tex);
            }
            SetMainTexture(widget, tex);
            func?.Call(url, true);
        }
        finally
        {
            func?.Release();
        }
    }

    // Bytes that are not a picture, or claim a size beyond what a texture can hold, are refused
    // rather than shown as a placeholder.
    [LuaHide]
    public static Texture2D? Decode(byte[]? bytes, string url, string who)
    {
        if (bytes is null)
        {
            Log.Warning(who + ": " + XNetwork.ForLog(url) + " is refused: the response has no body");
            return null;
        }
        if (!Texture2D.TryDecode(bytes, MaxTextureSide, out int w, out int h, out var rgba, out string error))
        {
            Log.Warning(who + ": " + XNetwork.ForLog(url) + " is refused: " + error);
            return null;
        }
        var tex = new Texture2D(w, h) { Name = url, Wrap = WrapMode.Clamp };
        tex.SetPixels(rgba);
        return tex;
    }

    // ---- remote pictures ----

    /// <summary>
    /// Shows the picture of <paramref name="url"/> on <paramref name="imageRender"/> (when given)
    /// and calls <c>func(url, ok)</c>: at once for an empty or cached URL, else once it is fetched.
    /// </summary>
    public void LoadTexture(string url, TextureWidget? imageRender, LuaFunction? func)
    {
        url ??= string.Empty;
        if (url.Length == 0) { Complete(func, url, false); return; }
        var cached = GetCache(url);
        if (cached is not null)
        {
            SetMainTexture(imageRender, cached);
            Complete(func, url, true);
            return;
        }
        Request(url, imageRender, func);
    }

    /// <summary>
    /// Fetches <paramref name="url"/>, caches its picture (unless one was cached meanwhile), shows
    /// it on a widget that still exists and calls <c>func(url, ok)</c>. A body that is not a
    /// picture completes with false and caches nothing; without any response nothing is called.
    /// </summary>
    [LuaHide]
    public void Request(string url, TextureWidget? imageRender, LuaFunction? func)
    {
        try
        {
            // Without a response nothing is called back, but the handle is let go.
            XNetwork.Request(url, (ok, body) => OnFetched(url, imageRender, func, ok, body), () =>
            {
                Log.Warning("TextureManager.Request: no answer for " + XNetwork.ForLog(url));
                func?.Release();
            });
        }
        catch
        {
            func?.Release();
            throw;
        }
    }

    private void OnFetched(string url, TextureWidget? imageRender, LuaFunction? func, bool ok, byte[]? body)
    {
        if (IsDestroyed) { func?.Release(); return; }
        if (!ok) { Complete(func, url, false); return; }
        var tex = GetCache(url);
        if (tex is null)
        {
            tex = Decode(body, url, "TextureManager.Request");
            if (tex is null) { Complete(func, url, false); return; }
            AddCache(url, tex);
        }
        SetMainTexture(imageRender, tex);
        Complete(func, url, true);
    }

    private static void Complete(LuaFunction? func, string url, bool ok)
    {
        try { func?.Call(url, ok); }
        finally { func?.Release(); }
    }

    /// <summary><see cref="LoadTexture"/> onto the texture widget of <paramref name="go"/>; nothing when it has none.</summary>
    public void RemoteTexture(SceneObject? go, string url, LuaFunction? func)
    {
        var widget = EngineObject.IsAlive(go) ? go.GetComponent<TextureWidget>() : null;
        if (widget is null) { func?.Release(); return; }
        LoadTexture(url, widget, func);
    }

    /// <summary>The cached texture for <paramref name="url"/>, or null (always null for an empty URL).</summary>
    public Texture2D? GetCache(string url)
    {
        if (string.IsNullOrEmpty(url) || !_texCache.TryGetValue(url, out var tex)) return null;
        if (!tex.IsDestroyed) return tex;
        _texCache.Remove(url);   // unloaded elsewhere: a miss
        return null;
    }

    /// <summary>Caches <paramref name="tex"/> under <paramref name="url"/>, unloading another texture cached there before.</summary>
    public void AddCache(string url, Texture2D tex)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (_texCache.TryGetValue(url, out var old) && !ReferenceEquals(old, tex)) old.Unload();
        _texCache[url] = tex;
    }

    /// <summary>Unloads and forgets the texture cached under <paramref name="url"/>.</summary>
    public void RemoveCache(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (_texCache.Remove(url, out var tex)) tex.Unload();
    }

    /// <summary>Unloads every cached texture and empties the cache.</summary>
    public void ClearCache()
    {
        foreach (var tex in _texCache.Values) tex.Unload();
        _texCache.Clear();
    }

    /// <summary>Sets <paramref name="tex"/> on the widget when there is one.</summary>
    [LuaHide]
    public void SetMainTexture(TextureWidget? imageRender, Texture2D? tex)
    {
        if (EngineObject.IsAlive(imageRender)) imageRender.Texture = tex;
    }

    protected override void OnDestroy()
    {
        ClearCache();
        base.OnDestroy();
    }
}
