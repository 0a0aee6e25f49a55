// XObject: sprites, atlases, textures and the grey marker colour; the remote-picture loaders.
using System.Numerics;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XObject
{
    /// <summary>The colour that grey-capable materials recognise and draw grey.</summary>
    [LuaHide] public static readonly Color GrayMarker = new(0.001f, 0.999f, 0.001f, 1f);

    private static Sprite S(SceneObject? go, string member) => HelperErrors.Require<Sprite>(go, member);

    /// <summary>
    /// The atlas on the object template <paramref name="name"/>, or null. A template is looked up only
    /// when its bundle exists: the resource manager raises (and remembers an empty bundle) otherwise.
    /// </summary>
    private static Atlas? TemplateAtlas(string? name) => TemplateComponent<Atlas>(name);

    private static TC? TemplateComponent<TC>(string? name) where TC : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        var res = ShellContext.Current.Res;
        if (res is null || !res.HasBundle(name)) return null;
        var template = res.LoadPrefab(name);
        return EngineObject.IsAlive(template) ? template.GetComponent<TC>() : null;
    }

    /// <summary>Switches the sprite's atlas to the one on template atlasName; the same name loads nothing.</summary>
    private static void SwitchAtlas(Sprite sprite, string? atlasName)
    {
        if (sprite.Atlas is { } cur && EngineObject.IsAlive(cur) && cur.SceneObject.Name == atlasName) return;
        if (TemplateAtlas(atlasName) is { } atlas) sprite.Atlas = atlas;
    }

    public static void SetSprite(SceneObject go, string spriteName) => SetSprite(go, spriteName, true);

    public static void SetSprite(SceneObject go, string spriteName, bool isPerfect)
    {
        var s = S(go, "XObject.SetSprite");
        s.SpriteName = spriteName;
        if (isPerfect) s.MakePixelPerfect();
    }

    public static void SetSprite(SceneObject go, string spriteName, Color color) => SetSprite(go, spriteName, color, false);

    public static void SetSprite(SceneObject go, string spriteName, Color color, bool isPerfect)
    {
        var s = S(go, "XObject.SetSprite");
        s.SpriteName = spriteName;
        s.Color = color;
        if (isPerfect) s.MakePixelPerfect();
    }

    public static void SetSprite(SceneObject go, string atlasName, string spriteName, bool isPerfect)
    {
        if (HelperErrors.Optional<Sprite>(go) is not { } s) return;
        SwitchAtlas(s, atlasName);
        s.SpriteName = spriteName;
        if (isPerfect) s.MakePixelPerfect();
    }

    public static bool TrySetSprite(SceneObject go, string spriteName) => TrySetSprite(go, spriteName, true);

    public static bool TrySetSprite(SceneObject go, string spriteName, bool isPerfect)
    {
        var s = S(go, "XObject.TrySetSprite");
        if (s.Atlas?.GetSprite(spriteName) is null) return false;
        s.SpriteName = spriteName;
        if (isPerfect) s.MakePixelPerfect();
        return true;
    }

    public static void SetSpriteAtlas(SceneObject go, string atlasName) => SwitchAtlas(S(go, "XObject.SetSpriteAtlas"), atlasName);

    public static void SetSpriteFlip(SceneObject go, int flip) => S(go, "XObject.SetSpriteFlip").Flip = (Flip)flip;

    /// <summary>The sprite names of the atlas on template atlasName, in atlas order; empty when it cannot be loaded.</summary>
    public static string[] GetAtlasSpriteDataList(string atlasName)
        => TemplateAtlas(atlasName) is { } atlas ? atlas.GetSpriteNames().ToArray() : Array.Empty<string>();

    public static void SetSpriteFillAmount(SceneObject go, float toValue) => S(go, "XObject.SetSpriteFillAmount").FillAmount = toValue;

    public static void SetGray(SceneObject go, bool isGray)
    {
        if (HelperErrors.Optional<Widget>(go) is { } w) w.Color = isGray ? GrayMarker : new Color(1, 1, 1, 1);
    }

    // ---- textures ----

    private static TextureWidget Tex(SceneObject? go, string member) => HelperErrors.Require<TextureWidget>(go, member);

    /// <summary>Decodes the file at path into a new main texture; no file changes nothing, a file that does not decode logs a warning.</summary>
    public static void LoadTexture(SceneObject go, string path)
    {
        var w = Tex(go, "XObject.LoadTexture");
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var bytes = File.ReadAllBytes(path);
        var tex = new Texture2D(2, 2);
        if (!tex.LoadImage(bytes))
        {
            Log.Warning("XObject.LoadTexture: " + path + " is not a picture; the texture is kept");
            return;
        }
        tex.Name = Path.GetFileNameWithoutExtension(path);
        w.Texture = tex;
    }

    public static void MakeUITexturePixelPerfect(SceneObject go) => Tex(go, "XObject.MakeUITexturePixelPerfect").MakePixelPerfect();

    /// <summary>A bundled texture through the resource manager, else the url through the object's picture loader.</summary>
    public static void SetTexture(SceneObject go, string url)
    {
        const string member = "XObject.SetTexture";
        var target = HelperErrors.Alive(go, member);
        var res = ShellContext.Current.Res;
        if (res is not null && !string.IsNullOrEmpty(url) && res.HasBundle(url))
        {
            Tex(target, member).Texture = res.LoadAsset<Texture2D>(url);
            return;
        }
        HelperErrors.Require<UITextureLoader>(target, member).SetImage(url, null);
    }

    public static void SetTexture(SceneObject go, string atlasName, string url, string prefix) => SetTexture(go, atlasName, url, prefix, null);

    /// <summary>
    /// Shows a remote picture when url starts with "http", else the atlas sprite prefix + url. The
    /// widget being replaced is destroyed at once, so the object never carries two; the new one
    /// takes its width, height and depth.
    /// </summary>
    public static void SetTexture(SceneObject go, string atlasName, string url, string prefix, LuaFunction? func)
    {
        var target = HelperErrors.Alive(go, "XObject.SetTexture");
        url ??= "";
        int width = 0, height = 0, depth = 0;
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            if (target.GetComponent<Sprite>() is { } sprite)
            {
                (width, height, depth) = (sprite.Width, sprite.Height, sprite.Depth);
                World.Current.DestroyImmediate(sprite);
            }
            if (target.GetComponent<TextureWidget>() is null)
            {
                var t = target.AddComponent<TextureWidget>();
                t.SetDimensions(width, height);
                t.Depth = depth;
            }
            var loader = target.GetComponent<UITextureLoader>() ?? target.AddComponent<UITextureLoader>();
            // a loader added beside a sprite earlier found no texture widget when it woke
            if (!EngineObject.IsAlive(loader.imageRender)) loader.imageRender = target.GetComponent<TextureWidget>();
            loader.SetImage(url, func);
            return;
        }
        func?.Release();
        if (target.GetComponent<UITextureLoader>() is { } old) World.Current.DestroyImmediate(old);
        if (target.GetComponent<TextureWidget>() is { } tex)
        {
            (width, height, depth) = (tex.Width, tex.Height, tex.Depth);
            World.Current.DestroyImmediate(tex);
        }
        var s = target.GetComponent<Sprite>();
        if (s is null)
        {
            s = target.AddComponent<Sprite>();
            if (TemplateAtlas(atlasName) is { } atlas) s.Atlas = atlas;
            s.SetDimensions(width, height);
            s.Depth = depth;
        }
        s.SpriteName = (prefix ?? "") + url;
    }

    // ---- remote pictures ----

    private static UITextureLoader Loader(SceneObject? go, string member) => HelperErrors.Require<UITextureLoader>(go, member);

    private static UIUserPhoto Photo(SceneObject? go, string member) => HelperErrors.Require<UIUserPhoto>(go, member);

    public static void SetImage(SceneObject go, string url) => SetImage(go, url, null);

    public static void SetImage(SceneObject go, string url, LuaFunction? func) => Loader(go, "XObject.SetImage").SetImage(url, func);

    public static void ClearImage(SceneObject go, string url) => Loader(go, "XObject.ClearImage").ClearImage(url);

    public static void ClearImageCache(string url)
    {
        if (!string.IsNullOrEmpty(url)) TextureLoaderCache.Of(World.Current).Clear(url);
    }

    public static void ClearMainTexture(SceneObject go) => Loader(go, "XObject.ClearMainTexture").ClearMainTexture();

    public static void LoadTexture(SceneObject go, string url, LuaFunction? func)
    {
        if (HelperErrors.Optional<UITextureLoader>(go) is { } l) l.LoadTexture(url, func);
        else func?.Release();
    }

    public static void SetUserPhoto(SceneObject go, string index, string url) => SetUserPhoto(go, index, url, null);

    public static void SetUserPhoto(SceneObject go, string index, string url, LuaFunction? func) => Photo(go, "XObject.SetUserPhoto").SetPhoto(index, url, func);

    public static void LoadPhoto(SceneObject go, string url, LuaFunction? func) => Photo(go, "XObject.LoadPhoto").LoadPhoto(url, func);

    public static void EasingPhoto(SceneObject go, SceneObject srcGo, string resUrl, LuaFunction? func)
        => Photo(go, "XObject.EasingPhoto").EasingPhoto(HelperErrors.Optional<UIUserPhoto>(srcGo), resUrl, func);
}
