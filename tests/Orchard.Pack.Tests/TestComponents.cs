using Orchard.Engine;

namespace Orchard.Pack.Tests;

// Stand-ins for widget components, so the pipeline is tested with any component type.
public sealed class SpriteRecord
{
    public string name = "";
    public int x, y, width, height;
    public int borderLeft, borderRight, borderTop, borderBottom;
    public int paddingLeft, paddingRight, paddingTop, paddingBottom;
}

public sealed class PackAtlas : Component
{
    public Texture2D? texture;
    public List<SpriteRecord> sprites = new();
}

public sealed class PackSprite : Behaviour
{
    public PackAtlas? atlas;
    public string spriteName = "";
    public int depth;
    public int width = 100;
}

public sealed class PackLabel : Behaviour
{
    public FontAsset? font;
    public string text = "";
    public Color color = Color.White;
    public PackSprite? background;
}

public sealed class PackClick : Behaviour
{
    public AudioClip? sound;
    public SceneObject? target;
}
