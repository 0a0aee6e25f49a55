// The pages of the showcase, by the name given on the command line. A page either builds its own
// scene (Build) or runs on a booted shell with the sample content (OnShell), and may check its own
// screenshot (0 when every known pixel matches) after the number of frames it needs.
using Orchard.Engine;

namespace Orchard.Showcase;

internal sealed record ShowcasePage(string Name, string Summary, Action<Scene>? Build, Func<string, int>? Check)
{
    /// <summary>Builds the page once the sample content has booted, instead of a scene of its own.</summary>
    public Action<ShellPage>? OnShell { get; init; }
    /// <summary>The page's background behind the game (pages on a shell).</summary>
    public Color Background { get; init; } = new(0, 0, 0, 1);
    /// <summary>Frames a window run takes before its screenshot is checked.</summary>
    public int CheckFrames { get; init; } = 30;
    /// <summary>Options the window run adds for a reproducible screenshot (a seed, a fixed time step).</summary>
    public string CheckArgs { get; init; } = "";
}

internal static class ShowcasePages
{
    public static readonly IReadOnlyList<ShowcasePage> All = new[]
    {
        new ShowcasePage("toolkit", "labels, a soft-clipped scrolling list, buttons, fills, an input and swatches",
            ShowcaseScene.Build, path => ShowcaseCheck.Run(path, 1280, 720)),
        new ShowcasePage("content", "on the booted sample: a template of the content and a button handled by a script",
            null, ContentPage.Check) { OnShell = ContentPage.Build, Background = ContentPage.Background, CheckFrames = 600 },
        new ShowcasePage("drag", "on the booted sample: a 3 x 3 board whose tiles swap by drag or by two taps, one log line per report",
            null, DragPage.Check) { OnShell = DragPage.Build, Background = DragPage.Background, CheckFrames = 600 },
        new ShowcasePage("lists", "on the booted sample: a 100,000-row list scrolled a thousand rows by the page, its rows filled by a script, a carousel and a ticker",
            null, ListsPage.Check) { OnShell = ListsPage.Build, Background = ListsPage.Background, CheckFrames = 700 },
        new ShowcasePage("reels", "on the booted sample: a five-reel machine that spins up and stops left to right on results from --seed, and a slanted reel",
            null, ReelsPage.Check) { OnShell = ReelsPage.Build, Background = ReelsPage.Background, CheckFrames = 900, CheckArgs = $"--seed {ReelsPage.CheckSeed}" },
        new ShowcasePage("renderers", "a mesh with its own shader hosted between two sprites, and a line",
            RenderersPage.Build, RenderersPage.Check),
        new ShowcasePage("progress", "on the booted sample: cooldown overlays, a fill bar wrapping forward and a countdown fill",
            null, ProgressPage.Check) { OnShell = ProgressPage.Build, Background = ProgressPage.Background, CheckFrames = 600 },
        new ShowcasePage("wheel", "on the booted sample: a prize wheel landing on a sector, a ticking hand and a rolling counter",
            null, WheelPage.Check) { OnShell = WheelPage.Build, Background = WheelPage.Background, CheckFrames = 600 },
        new ShowcasePage("board", "on the booted sample: a peg board whose taps drop the ball on a random route, the landing slot lit by a script; a floating balloon",
            null, BoardPage.Check) { OnShell = BoardPage.Build, Background = BoardPage.Background, CheckFrames = 600 },
        new ShowcasePage("effects", "on the booted sample: a light sweep, a masked symbol grid, a mesh between sprites, a line drawn point by point and a shake; E turns effects on or off",
            null, EffectsPage.Check) { OnShell = EffectsPage.Build, Background = EffectsPage.Background, CheckFrames = 600, CheckArgs = "--fixed-dt 0.0166667" },
        new ShowcasePage("layout", "on the booted sample: a chain closing over a hidden link, a centred row, a bubble sized to its text and dots spread evenly; F8 turns the device",
            null, LayoutPage.Check) { OnShell = LayoutPage.Build, Background = LayoutPage.Background, CheckFrames = 600 },
        new ShowcasePage("slot", "on the booted sample: the machine pack's slot screen after the dev server's answer to the cheat \"win\", its lines drawn",
            null, SlotPage.Check) { OnShell = SlotPage.Build, Background = SlotPage.Background, CheckFrames = 900, CheckArgs = "--fixed-dt 0.0166667" },
        new ShowcasePage("console", "the debug console expanded over the game, with captured lines of each level", DebugConsolePage.Build, DebugConsolePage.Check),
    };

    public static ShowcasePage Default => All[0];

    public static ShowcasePage? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
