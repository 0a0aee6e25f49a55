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
        new ShowcasePage("board", "on the booted sample: a peg board whose taps drop the ball on a random route, the landing slot lit by a script; a floating balloon",
            null, BoardPage.Check) { OnShell = BoardPage.Build, Background = BoardPage.Background, CheckFrames = 600 },
    };

    public static ShowcasePage Default => All[0];

    public static ShowcasePage? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
