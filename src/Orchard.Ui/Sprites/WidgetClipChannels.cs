// Lets keyframe clips drive a widget's alpha and colour and a sprite's name: the engine's clips
// know only transforms and the active flag, and reach the rest through the world's channels.
using Orchard.Engine;

namespace Orchard.Ui;

public static class WidgetClipChannels
{
    /// <summary>Fills the world's clip channels with the toolkit's setters (once; a setter already there stays).</summary>
    public static void Install(World world)
    {
        var channels = ClipChannels.Of(world);
        channels.SetNumber ??= static (o, p, v) =>
        {
            if (o.GetComponent<Widget>() is not { } w) return;
            var c = w.Color;
            w.Color = p switch
            {
                ClipProperty.Alpha or ClipProperty.ColorA => new Color(c.R, c.G, c.B, v),
                ClipProperty.ColorR => new Color(v, c.G, c.B, c.A),
                ClipProperty.ColorG => new Color(c.R, v, c.B, c.A),
                _ => new Color(c.R, c.G, v, c.A),
            };
        };
        channels.SetSprite ??= static (o, name) =>
        {
            if (name is not null && o.GetComponent<Sprite>() is { } s) s.SpriteName = name;
        };
    }
}
