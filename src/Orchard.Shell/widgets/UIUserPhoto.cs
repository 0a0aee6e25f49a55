// A player photo: a numbered default picture at once, then the player's own picture when it arrives.
using System.Globalization;
using Orchard.Engine;
using Orchard.Lua;

public class UIUserPhoto : UITextureLoader
{
    [NotSerialized] public Texture2D? defaultPhoto;
    /// <summary>1-based number of the default picture in the pool.</summary>
    [NotSerialized] public int defaultIndex = 1;

    private Texture2D? PoolImage(int i) => UITexturePool.imagePool(World)?.GetImage(i);

    /// <summary>Shows default picture <paramref name="index"/> (the first for a text that is no number, 0 or beyond the list), then <paramref name="url"/>.</summary>
    public void SetPhoto(string index, string url, LuaFunction? func)
    {
        defaultIndex = int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 1;
        defaultPhoto = PoolImage(defaultIndex - 1);
        SetMainTexture(defaultPhoto);
        SetImage(url, func);
    }

    /// <summary>Shows the default picture again.</summary>
    public void SetDefault()
    {
        defaultPhoto = PoolImage(defaultIndex - 1);
        SetMainTexture(defaultPhoto);
    }

    /// <summary>Downloads <paramref name="url"/> afresh and shows it.</summary>
    public void LoadPhoto(string url, LuaFunction? func)
    {
        ClearImage(url);
        SetImage(url, func);
    }

    /// <summary>Shows what <paramref name="srcPhoto"/> shows at once, then <paramref name="desUrl"/>.</summary>
    public void EasingPhoto(UITextureLoader? srcPhoto, string desUrl, LuaFunction? func)
    {
        if (EngineObject.IsAlive(srcPhoto)) SetMainTexture(srcPhoto.GetTexture());
        SetImage(desUrl, func);
    }
}
