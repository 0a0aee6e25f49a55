using System.Security.Cryptography;
using Framework;

namespace Orchard.Pack.Tests;

/// <summary>The sample content packs to exactly the bytes recorded in SampleOutput.sha256.</summary>
public class SampleDigestTests
{
    private const string DigestFile = "tests/Orchard.Pack.Tests/SampleOutput.sha256";
    private const string UpdateVariable = "ORCHARD_UPDATE_PACK_DIGEST";

    internal static string Repo => Path.GetDirectoryName(PackFixture.Sample)![..^"/content".Length];

    /// <summary>Lines of "sha256  relative/path" for every file under the directory, in ordinal path order.</summary>
    internal static string Digest(string dir) => string.Concat(
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .Select(rel => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(dir, rel)))) + "  " + rel + "\n"));

    [Fact]
    public void The_sample_packs_to_the_recorded_bytes()
    {
        using var f = new PackFixture(copySample: false);
        string outDir = Path.Combine(f.Dir, "out");
        var settings = BuildSettings.Parse(File.ReadAllText(Path.Combine(Repo, "settings", "build.json")), "settings/build.json");
        new Packer(new PackOptions { Source = PackFixture.Sample, Output = outDir, Settings = settings }).Run();
        string actual = Digest(outDir);
        string recordedPath = Path.Combine(Repo, DigestFile);

        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1") File.WriteAllText(recordedPath, actual);
        string recorded = File.ReadAllText(recordedPath);

        var want = recorded.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var got = actual.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet();
        var differ = want.Except(got).Select(l => "recorded: " + l).Concat(got.Except(want).Select(l => "packed:   " + l)).ToList();
        Assert.True(differ.Count == 0,
            $"The pack output of content/sample no longer matches {DigestFile}.\n" +
            "If the pack tool changed, its output must stay byte-identical; find what changed it.\n" +
            "If the sample content (or settings/build.json) was changed on purpose, regenerate the digest with\n" +
            $"  {UpdateVariable}=1 dotnet test tests/Orchard.Pack.Tests --filter {nameof(SampleDigestTests)}\n" +
            "and commit the file with the content change.\n" + string.Join("\n", differ));
    }
}
