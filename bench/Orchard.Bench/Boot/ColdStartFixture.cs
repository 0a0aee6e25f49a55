// The packaged content of the start-up benchmarks: the sample content with about 50 MB of extra
// files in the packaged archive, built the same way byte for byte on every machine, and kept in the
// temporary directory between runs (keyed by what goes into it) because packing it takes a while.
using System.Security.Cryptography;
using System.Text;
using Extension;
using Framework;
using Orchard.Pack;

namespace Orchard.Bench.Boot;

public sealed class ColdStartFixture
{
    // Bump when the generated files change, so an old cached copy is not reused.
    private const string FixtureVersion = "bulk-v1";
    private const int FileBytes = 1 << 20;

    private ColdStartFixture(string content, long archiveBytes, long unpackedBytes, int entries)
    {
        ContentDir = content;
        ArchiveBytes = archiveBytes;
        UnpackedBytes = unpackedBytes;
        Entries = entries;
    }

    /// <summary>The packaged content directory (first scene, archive, size record) to pass as --content.</summary>
    public string ContentDir { get; }
    public string ArchivePath => Path.Combine(ContentDir, ConstMap.DataName);
    public long ArchiveBytes { get; }
    public long UnpackedBytes { get; }
    public int Entries { get; }

    /// <summary>Builds the fixture below the temporary directory, or reuses the copy an earlier run built from the same sources.</summary>
    /// <param name="archiveMb">About how large the archive is: 50 is the usual fixture, 11 and 203 the small and large ones.</param>
    public static ColdStartFixture BuildOrReuse(string repoRoot, Action<string> progress, int archiveMb = 50)
    {
        // A megabyte of noise packs to a megabyte, 40 of words to about 10, the sample to about 1.
        int textFiles = archiveMb >= 50 ? 40 : 0;
        int noiseFiles = Math.Max(0, archiveMb - (textFiles > 0 ? 11 : 1));
        string sample = Path.Combine(repoRoot, "content", "sample");
        var settings = BuildSettings.Current;
        string key = SourceKey(sample, settings, noiseFiles, textFiles);
        string root = Path.Combine(Path.GetTempPath(), "orchard-bench-coldstart-" + key);
        string content = Path.Combine(root, "content");
        string done = Path.Combine(root, "complete");
        if (!File.Exists(done))
        {
            if (Directory.Exists(root)) Directory.Delete(root, true);
            progress($"building the start-up fixture in {root} (packing {noiseFiles + textFiles} MB of extra files at the strongest level)");
            new Packer(new PackOptions { Source = sample, Output = content, Settings = settings }).Run();
            // Extra files in the writable-root image: art-like noise that does not compress, and
            // configuration-like text that does, so the archive lands near 50 MB.
            string image = Path.Combine(content, "Build");
            var rng = new Random(20261224);
            var bytes = new byte[FileBytes];
            for (int i = 0; i < noiseFiles + textFiles; i++)
            {
                if (i < noiseFiles) rng.NextBytes(bytes);
                else FillWithWords(bytes, rng);
                string dir = Path.Combine(image, "bulk", "set" + (i % 6));
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, $"{(i < noiseFiles ? "art" : "text")}{i:000}.bin"), bytes);
            }
            string archive = Path.Combine(content, ConstMap.DataName);
            ZipFileUtility.Compress(image, archive, null);
            long size = Directory.EnumerateFiles(image, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            File.WriteAllText(Path.Combine(content, ConstMap.DataName + ConstMap.ManifestExt),
                Encryption.AESEncrypt("{\"size\":" + size + "}", settings.ResAesKey, settings.ResAesVec));
            File.WriteAllText(done, key + "\n");
        }
        string imageDir = Path.Combine(content, "Build");
        var files = Directory.EnumerateFiles(imageDir, "*", SearchOption.AllDirectories).ToList();
        return new ColdStartFixture(content, new FileInfo(Path.Combine(content, ConstMap.DataName)).Length,
            files.Sum(f => new FileInfo(f).Length), files.Count);
    }

    private static readonly string[] Words =
    {
        "reel", "spin", "wild", "scatter", "bonus", "jackpot", "orchard", "cherry", "lemon", "bell",
        "plum", "grape", "melon", "seven", "bar", "free", "spins", "multiplier", "payline", "stake",
        "\"id\":", "\"name\":", "\"weight\":", "\"reward\":", "{", "}", "[", "],", "0", "1", "25", "100",
    };

    private static void FillWithWords(byte[] bytes, Random rng)
    {
        int p = 0;
        while (p < bytes.Length)
        {
            string w = Words[rng.Next(Words.Length)];
            for (int k = 0; k < w.Length && p < bytes.Length; k++) bytes[p++] = (byte)w[k];
            if (p < bytes.Length) bytes[p++] = (byte)(rng.Next(8) == 0 ? '\n' : ' ');
        }
    }

    // What the fixture is made from: the sample sources, the keys and the generator's version.
    private static string SourceKey(string sample, BuildSettings settings, int noiseFiles, int textFiles)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"{FixtureVersion} {noiseFiles} {textFiles} {FileBytes}\n" + settings.ResAesKey + "\n" + settings.ResAesVec + "\n" + settings.AssetsBundleKey + "\n"));
        var files = Directory.GetFiles(sample, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(sample, f) + "\n"));
            hash.AppendData(File.ReadAllBytes(f));
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
    }
}
