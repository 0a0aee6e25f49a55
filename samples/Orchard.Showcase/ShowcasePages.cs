// The pages of the showcase, by the name given on the command line. A page builds its scene and
// may check its own screenshot (0 when every known pixel matches).
using Orchard.Engine;

namespace Orchard.Showcase;

internal sealed record ShowcasePage(string Name, string Summary, Action<Scene> Build, Func<string, int>? Check);

internal static class ShowcasePages
{
    public static readonly IReadOnlyList<ShowcasePage> All = new[]
    {
        new ShowcasePage("toolkit", "labels, a soft-clipped scrolling list, buttons, fills, an input and swatches",
            ShowcaseScene.Build, path => ShowcaseCheck.Run(path, 1280, 720)),
        new ShowcasePage("renderers", "a mesh with its own shader hosted between two sprites, and a line",
            RenderersPage.Build, RenderersPage.Check),
    };

    public static ShowcasePage Default => All[0];

    public static ShowcasePage? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
}
