/*
 * Checks the sample's picture and sound sources where they lie, without packing them. Pictures go
 * through Draw, which renders a drawing source to RGBA bytes in memory; one test compares size and
 * opacity, another reads pixels at fixed places. Sounds are only looked up as files and are not
 * synthesised. The colour test ties the rendered symbols to colours.txt, so a symbol's drawing and
 * its entry there have to change together.
 */
namespace Orchard.Pack.Tests;

/// <summary>The sample's art and sounds keep the names and sizes the scripts lay out against.</summary>
public class SampleArtTests
{
    private const string Machine = "packs/orchard_machine/atlases/MachineAtlas/";
    private const string Lobby = "atlases/LobbyAtlas/";

    /// <summary>
    /// Takes a path below the sample folder without its extension. The bytes come back row by row,
    /// four to a pixel, with alpha last.
    /// </summary>
    private static (int W, int H, byte[] Rgba) Draw(string relative)
    {
        var path = Path.Combine(PackFixture.Sample, relative + ".draw.yaml");
        return Drawing.Render(Yaml.Load(path, relative), relative);
    }

    /// <summary>
    /// A size of 0, 0 marks a picture whose size is left open: it must still render and hold an
    /// opaque pixel.
    /// </summary>
    [Theory]
    [InlineData(Machine + "SymApple", 128, 128)]
    [InlineData(Machine + "SymPear", 128, 128)]
    [InlineData(Machine + "SymCherry", 128, 128)]
    [InlineData(Machine + "SymPlum", 128, 128)]
    [InlineData(Machine + "SymGrape", 128, 128)]
    [InlineData(Machine + "SymBell", 128, 128)]
    [InlineData(Machine + "SymSeven", 128, 128)]
    [InlineData(Machine + "SymWild", 128, 128)]
    [InlineData(Machine + "SymScatter", 128, 128)]
    [InlineData(Machine + "ReelFrame", 0, 0)]
    [InlineData(Machine + "SpinButton", 160, 160)]
    [InlineData(Machine + "BetPlus", 64, 64)]
    [InlineData(Machine + "BetMinus", 64, 64)]
    [InlineData(Machine + "WheelFace", 512, 512)]
    [InlineData(Machine + "WheelPointer", 64, 96)]
    [InlineData(Machine + "BigWinBanner", 512, 160)]
    [InlineData("packs/orchard_machine/textures/SlotBackground", 1280, 720)]
    [InlineData(Lobby + "MachineTile", 220, 280)]
    [InlineData(Lobby + "LockIcon", 64, 64)]
    [InlineData(Lobby + "CoinIcon", 48, 48)]
    [InlineData(Lobby + "TopBarBg", 0, 0)]
    [InlineData(Lobby + "BoxBg", 0, 0)]
    [InlineData(Lobby + "ProgressBg", 0, 0)]
    [InlineData(Lobby + "ProgressFill", 0, 0)]
    [InlineData(Lobby + "ButtonGreen", 0, 0)]
    [InlineData(Lobby + "ButtonBlue", 0, 0)]
    [InlineData(Lobby + "LabButton", 0, 0)]
    [InlineData("textures/LobbyBackground", 1280, 720)]
    public void Every_named_picture_exists_at_its_size(string relative, int width, int height)
    {
        var (w, h, rgba) = Draw(relative);
        if (width > 0) Assert.Equal((width, height), (w, h));
        // Every fourth byte, from index 3, is an alpha value; one fully opaque pixel is enough to
        // pass.
        Assert.Contains(rgba.Where((_, i) => i % 4 == 3), a => a == 255); // not blank
    }

    [Theory]
    [InlineData("sounds/Button")]
    [InlineData("sounds/LobbyMusic")]
    [InlineData("packs/orchard_machine/sounds/SpinLoop")]
    [InlineData("packs/orchard_machine/sounds/ReelStop")]
    [InlineData("packs/orchard_machine/sounds/Win")]
    [InlineData("packs/orchard_machine/sounds/CoinRoll")]
    [InlineData("packs/orchard_machine/sounds/MachineMusic")]
    public void Every_named_sound_exists(string relative)
        => Assert.True(File.Exists(Path.Combine(PackFixture.Sample, relative + ".tone.yaml")), relative);

    /// <summary>
    /// A window check finds each symbol by the colour at its centre, and the win line by its gold:
    /// each symbol's listed colour fills a square about its centre, and no two colours (nor the
    /// line's) are close.
    /// </summary>
    [Fact]
    public void Each_symbol_centre_is_its_listed_colour_and_the_colours_stay_apart()
    {
        // Each line reads as a name, a space and "#rrggbb"; [1..] drops the "#", leaving six
        // digits that become three bytes. A name listed twice makes ToDictionary throw.
        var listed = File.ReadAllLines(Path.Combine(PackFixture.Sample, Machine, "colours.txt"))
            .Where(l => l.Length > 0).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => Convert.FromHexString(p[1][1..]));
        // The comparison is ordered, so colours.txt must list exactly these symbols in this
        // sequence.
        Assert.Equal(new[] { "SymApple", "SymPear", "SymCherry", "SymPlum", "SymGrape", "SymBell", "SymSeven", "SymWild", "SymScatter" }, listed.Keys);
        foreach (var (name, rgb) in listed)
        {
            var (w, _, rgba) = Draw(Machine + name);
            // Covers 13 by 13 pixels, 58 to 70 on both axes, about the middle of a 128-pixel
            // symbol.
            for (int y = 64 - 6; y <= 64 + 6; y++)
                for (int x = 64 - 6; x <= 64 + 6; x++)
                {
                    // Byte offset of the pixel: at width 128, (64, 64) gives (64 * 128 + 64) * 4 =
                    // 33024.
                    int i = (y * w + x) * 4;
                    Assert.True(rgba.AsSpan(i, 3).SequenceEqual(rgb) && rgba[i + 3] == 255, $"{name} at {x},{y} is not #{Convert.ToHexStringLower(rgb)}");
                }
        }
        // The win line's gold joins the list so that the pair loop below compares it with each
        // symbol too.
        var colours = listed.Values.Append(new byte[] { 0xff, 0xd7, 0x00 }).ToList();
        for (int a = 0; a < colours.Count; a++)
            for (int b = a + 1; b < colours.Count; b++)
            {
                // Straight-line distance in RGB. Channel differences of 40, 40 and 20 give exactly
                // 60, which still fails the check below.
                double d = Math.Sqrt(Enumerable.Range(0, 3).Sum(k => Math.Pow(colours[a][k] - colours[b][k], 2)));
                Assert.True(d > 60, $"colours {Convert.ToHexStringLower(colours[a])} and {Convert.ToHexStringLower(colours[b])} are too close ({d:0})");
            }
    }
}
