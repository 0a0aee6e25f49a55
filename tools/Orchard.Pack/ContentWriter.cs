// The last stage of a pack: writes the built content into a staging folder beside the output and
// then puts it in place with one directory swap, so a pack stopped at any point leaves the previous
// output whole.
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Pack;

public sealed record WrittenContent(int Bundles, int Scripts, int Packs, long ArchiveBytes);

public sealed partial class ContentWriter
{
    /// <summary>What a pack output folder holds; anything else there is not ours to replace.</summary>
    private static readonly string[] s_outputNames =
    {
        ContentLayout.ImageFolder, ContentLayout.PacksOutputFolder, ContentLayout.FirstSceneFolder,
        ContentLayout.WheelsFolder, ContentLayout.PicturesFolder, ContentLayout.WebFolder,
        ConstMap.DataName, ConstMap.DataName + ConstMap.ManifestExt,
        ".source-stamp", // the source digest that `./orchard run` keeps beside the output
    };

    /// <summary>
    /// Names a point of the write at which the packer stops and waits, for tests that kill it there:
    /// "staging" (part of the staging folder written), "staged" (all written, nothing swapped),
    /// "swapped" (the new output in place, the old one not yet deleted).
    /// </summary>
    public const string PauseVariable = "ORCHARD_PACK_PAUSE_AT";

    private readonly BuildSettings _settings;

    public ContentWriter(BuildSettings settings) { _settings = settings; }

    public WrittenContent Write(BuiltContent content, string outputPath)
    {
        var output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputPath));
        CheckOutput(output);
        var parent = Path.GetDirectoryName(output)!;
        var staging = Path.Combine(parent, "." + Path.GetFileName(output) + ".pack-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(parent);
            RemoveStale(parent, Path.GetFileName(output));
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            Directory.CreateDirectory(staging);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackEnvironmentError(parent, "cannot write the output here (" + ex.Message + ")");
        }

        WrittenContent written;
        try { written = WriteInto(content, staging); }
        catch
        {
            TryDelete(staging);
            throw;
        }
        PauseAt("staged");
        Swap(staging, output);
        PauseAt("swapped");
        TryDelete(staging);
        return written;
    }

    /// <summary>Fails, before anything is built or written, when the output cannot go to this path.</summary>
    public static void CheckOutput(string output)
    {
        if (File.Exists(output)) throw new PackEnvironmentError(output, "the output path is a file; --out names a folder");
        if (!Directory.Exists(output)) return;
        var foreign = Directory.GetFileSystemEntries(output).Select(Path.GetFileName).Where(n => !s_outputNames.Contains(n)).Order(StringComparer.Ordinal).ToList();
        if (foreign.Count > 0)
            throw new PackEnvironmentError(output, $"the folder holds files that are not pack output ({string.Join(", ", foreign.Take(3))}{(foreign.Count > 3 ? ", ..." : "")}); choose an empty or new folder");
    }

    // Staging folders of packs that were stopped before they finished.
    private static void RemoveStale(string parent, string name)
    {
        foreach (var dir in Directory.GetDirectories(parent, "." + name + ".pack-*"))
        {
            var pid = Path.GetFileName(dir)[(name.Length + 7)..];
            if (int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id != Environment.ProcessId && Directory.Exists("/proc/" + id)) continue;
            TryDelete(dir);
        }
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void PauseAt(string point) => TestPausePoint.At(PauseVariable, point, "pack paused at " + point);

    // ---- the swap ----

    private const uint RenameExchange = 2;
    private const int AtCurrentDirectory = -100;

    [LibraryImport("libc", EntryPoint = "renameat2", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int RenameAt2(int oldDir, string oldPath, int newDir, string newPath, uint flags);

    /// <summary>
    /// Puts the staging folder at the output path. An existing output is exchanged with the staging
    /// folder in one call, so the output path always names a whole output; the old one is then at
    /// the staging path.
    /// </summary>
    private static void Swap(string staging, string output)
    {
        if (!Directory.Exists(output))
        {
            Directory.Move(staging, output);
            return;
        }
        if (OperatingSystem.IsLinux())
        {
            try
            {
                if (RenameAt2(AtCurrentDirectory, staging, AtCurrentDirectory, output, RenameExchange) == 0) return;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { }
        }
        // Without an exchange call (another system, or a file system that refuses it): two renames,
        // the old output set aside first so it is never deleted before the new one is in place.
        var aside = staging + ".old";
        Directory.Move(output, aside);
        Directory.Move(staging, output);
        Directory.Move(aside, staging);
    }

    // ---- the files ----

    private WrittenContent WriteInto(BuiltContent content, string output)
    {
        var plan = content.Plan;
        var image = Path.Combine(output, ContentLayout.ImageFolder);
        var packsOut = Path.Combine(output, ContentLayout.PacksOutputFolder);
        var firstOut = Path.Combine(output, ContentLayout.FirstSceneFolder);
        Directory.CreateDirectory(image);
        foreach (var (folder, files) in plan.Served)
        {
            Directory.CreateDirectory(Path.Combine(output, folder));
            foreach (var f in files) File.Copy(f, Path.Combine(output, folder, Path.GetFileName(f)));
        }
        foreach (var set in plan.Sets.Where(s => s.IsFirstScene))
            foreach (var (name, b) in content.BundlesOf(set))
            {
                Directory.CreateDirectory(firstOut);
                File.WriteAllBytes(Path.Combine(firstOut, name), BundleFormat.Write(name, b.Entries));
            }

        WriteHashed(image, ConstMap.AssManifestFile, Scramble(ConstMap.AssManifestFile,
            BundleFormat.Write(ConstMap.AssManifestFile, new (string, AssetKind, byte[])[] { (BundleManifest.AssetName, AssetKind.Manifest, content.Manifest.Write()) })));
        PauseAt("staging");
        int scripts = 0;
        var packSets = plan.Sets.Where(s => s.IsPack).ToList();
        foreach (var set in plan.Sets.Where(s => !s.IsFirstScene))
        {
            var root = set.IsMain ? image : Path.Combine(packsOut, set.Name);
            Directory.CreateDirectory(root);
            var bundles = content.BundlesOf(set).ToList();
            foreach (var (name, b) in bundles)
                WriteHashed(root, name, Scramble(name, BundleFormat.Write(name, b.Entries)));
            var scriptNames = new List<string>();
            foreach (var script in plan.Scripts.Where(s => s.Set == set))
            {
                WriteHashed(root, script.Name, File.ReadAllBytes(script.Path));
                scriptNames.Add(script.Name);
            }
            scripts += scriptNames.Count;
            if (set.IsPack)
                File.WriteAllText(Path.Combine(root, set.Name + ConstMap.ManifestExt), JsonSerializer.Serialize(new
                {
                    name = set.Name,
                    bundles = bundles.Select(b => b.Key).ToArray(),
                    scripts = scriptNames,
                }) + "\n");
        }
        File.WriteAllText(Path.Combine(image, ConstMap.ProjectManifest),
            JsonSerializer.Serialize(new { version = _settings.VersionName, build = _settings.VersionCode }) + "\n");

        // the packaged archive, its size record, the content packs
        var archive = Path.Combine(output, ConstMap.DataName);
        long size = WriteArchive(image, archive);
        File.WriteAllText(Path.Combine(output, ConstMap.DataName + ConstMap.ManifestExt), SizeRecord(size));
        foreach (var set in packSets)
        {
            var tmp = Path.Combine(packsOut, set.Name + ".zip");
            WriteArchive(Path.Combine(packsOut, set.Name), tmp);
            string md5 = XUtils.MD5file(tmp);
            File.Move(tmp, Path.Combine(packsOut, set.Name + "." + md5), true);
            Directory.Delete(Path.Combine(packsOut, set.Name), true);
        }
        return new WrittenContent(content.Bundles.Count + 1, scripts, packSets.Count, new FileInfo(archive).Length);
    }

    /// <summary>Zips the tree with the shell's deterministic zip helper; returns the total uncompressed size.</summary>
    private static long WriteArchive(string directory, string zipPath)
    {
        ZipFileUtility.Compress(directory, zipPath, null);
        return Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
    }

    /// <summary>The size record: Base64 of AES-256-CBC (PKCS#7) of {"size": N}, key and vector from the build settings as UTF-8.</summary>
    private string SizeRecord(long size)
        => Encryption.AESEncrypt("{\"size\":" + size.ToString(CultureInfo.InvariantCulture) + "}", _settings.ResAesKey, _settings.ResAesVec);

    private byte[] Scramble(string name, byte[] plain) => AssetsBundleEncoder.Scramble(name, plain, _settings.AssetsBundleKey);

    private static void WriteHashed(string root, string logicalName, byte[] bytes)
    {
        var path = Path.Combine(root, XUtils.MurmurHash3Path(logicalName));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
