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
                tex = Decode(File.ReadAllBytes(path), url);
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

    // A file that is not a picture, or claims a huge size, is refused rather than shown as a placeholder.
    private static Texture2D? Decode(byte[] bytes, string url)
    {
        if (!Texture2D.TryDecode(bytes, MaxTextureSide, out int w, out int h, out var rgba, out string error))
        {
            Log.Warning("LocalTexture: " + url + " is refused: " + error);
            return null;
        }
        var tex = new Texture2D(w, h) { Name = url, Wrap = WrapMode.Clamp };
        tex.SetPixels(rgba);
        return tex;
    }

    /// <summary>The cached texture for <paramref name="url"/>, or null (always null for an empty URL).</summary>
    public Texture2D? GetCache(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        return _texCache.TryGetValue(url, out var tex) && !tex.IsDestroyed ? tex : null;
    }

    /// <summary>Caches <paramref name="tex"/> under <paramref name="url"/>, unloading a texture cached there before.</summary>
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
