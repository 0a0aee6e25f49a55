// Packing the sample content's art, fonts, sounds, texts and scripts with one atlas and one
// template; prints the share of the time spent on image work. No peer: the pack tool's own
// figure, so a change that slows packing shows up.
using BenchmarkDotNet.Attributes;
using Framework;
using Orchard.Engine;
using Orchard.Pack;

namespace Orchard.Bench.Bundles;

public sealed class BenchAtlas : Component
{
    public Texture2D? texture;
    public List<BenchSprite> sprites = new();
}

public sealed class BenchSprite
{
    public string name = "";
    public int x, y, width, height, borderLeft, borderRight, borderTop, borderBottom, paddingLeft, paddingRight, paddingTop, paddingBottom;
}

public class PackSampleBench
{
    private string _dir = "";
    private PackResult? _last;

    [GlobalSetup]
    public void Setup()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Orchard.sln"))) repo = repo.Parent!;
        var sample = Path.Combine(repo.FullName, "content", "sample");
        _dir = Directory.CreateTempSubdirectory("orchard-packbench-").FullName;
        var src = Path.Combine(_dir, "src");
        foreach (var f in Directory.GetFiles(sample, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(sample, f);
            if (rel.StartsWith("templates", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, rel))!);
            File.Copy(f, Path.Combine(src, rel));
        }
        File.WriteAllText(Path.Combine(src, "atlases", "LobbyAtlas", "atlas.yaml"), "component: BenchAtlas\n");
    }

    [Benchmark]
    public PackResult PackSample() => _last = new Packer(new PackOptions { Source = Path.Combine(_dir, "src"), Output = Path.Combine(_dir, "out"), Settings = BuildSettings.Current }).Run();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_last is not null)
            Console.WriteLine($"// pack: {_last.Total.TotalSeconds:0.000} s, image work {_last.ImageWork.TotalSeconds:0.000} s ({100 * _last.ImageWork / _last.Total:0}%)");
        Directory.Delete(_dir, true);
    }
}
