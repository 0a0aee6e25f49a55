// An atlas: one texture and named sprite rectangles with nine-slice borders and trim padding.
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// One sprite of an atlas. The rectangle is in texture pixels measured from the top-left corner
/// (as picture editors show it). Borders are the nine-slice margins; padding is the transparent
/// margin trimmed off when the atlas was packed, restored when the sprite is drawn.
/// </summary>
[Serializable]
public sealed class SpriteData
{
    public string name = "";
    public int x, y, width, height;
    public int borderLeft, borderRight, borderTop, borderBottom;
    public int paddingLeft, paddingRight, paddingTop, paddingBottom;

    public SpriteData() { }
    public SpriteData(string name, int x, int y, int width, int height)
    {
        this.name = name; this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public bool HasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
    public bool HasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;

    public SpriteData WithBorder(int left, int bottom, int right, int top)
    {
        borderLeft = left; borderBottom = bottom; borderRight = right; borderTop = top;
        return this;
    }
}

/// <summary>A component holding a texture, an optional material and the sprite rectangles in it.</summary>
public class Atlas : Component
{
    public Texture2D? texture;
    public Material? material;
    public List<SpriteData> sprites = new();
    /// <summary>UI units per atlas pixel for native sizes.</summary>
    public float pixelSize = 1f;

    private Dictionary<string, SpriteData>? _index;
    private int _indexedCount = -1;

    /// <summary>The sprite with that name, or null.</summary>
    public SpriteData? GetSprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_index is null || _indexedCount != sprites.Count) Reindex();
        if (_index!.TryGetValue(name, out var s)) return s;
        // A sprite renamed in place leaves a stale index: fall back to a scan once.
        foreach (var sp in sprites) if (sp.name == name) { Reindex(); return sp; }
        return null;
    }

    /// <summary>Sprite names in atlas order.</summary>
    public List<string> GetSpriteNames()
    {
        var list = new List<string>(sprites.Count);
        foreach (var s in sprites) list.Add(s.name);
        return list;
    }

    /// <summary>Names of the sprites that begin with <paramref name="prefix"/>, in ordinal name order.</summary>
    public List<string> GetSpriteNames(string prefix)
    {
        var list = new List<string>();
        foreach (var s in sprites) if (s.name.StartsWith(prefix, StringComparison.Ordinal)) list.Add(s.name);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Call after editing the sprite list in place.</summary>
    public void MarkAsChanged() => _index = null;

    private void Reindex()
    {
        _index = new Dictionary<string, SpriteData>(sprites.Count, StringComparer.Ordinal);
        foreach (var s in sprites) _index.TryAdd(s.name, s);
        _indexedCount = sprites.Count;
    }
}
