// The content pipeline: a content source folder in; the writable-root image, the packaged archive
// with its encrypted size record, and content packs out. Same sources, same bytes. Three stages:
// discovery (ContentDiscovery), building (ContentBuilder) and writing (ContentWriter).
using System.Diagnostics;
using Framework;

namespace Orchard.Pack;

public sealed class PackOptions
{
    public required string Source { get; init; }
    public required string Output { get; init; }
    public required BuildSettings Settings { get; init; }
    /// <summary>The folder that file names in messages are relative to (by default the source's parent).</summary>
    public string? DisplayRoot { get; init; }
    /// <summary>Progress lines.</summary>
    public Action<string> Progress { get; init; } = _ => { };
}

public sealed record PackResult(int Bundles, int Scripts, int Packs, long ArchiveBytes, TimeSpan Total, TimeSpan ImageWork);

public sealed class Packer
{
    private readonly PackOptions _o;

    public Packer(PackOptions options) { _o = options; }

    public PackResult Run()
    {
        var total = Stopwatch.StartNew();
        ContentWriter.CheckOutput(Path.GetFullPath(_o.Output));
        var plan = new ContentDiscovery(_o.Source, _o.DisplayRoot).Discover();
        var built = new ContentBuilder(plan, _o.Progress).Build();
        var written = new ContentWriter(_o.Settings).Write(built, _o.Output);
        return new PackResult(written.Bundles, written.Scripts, written.Packs, written.ArchiveBytes, total.Elapsed, built.ImageWork);
    }
}
