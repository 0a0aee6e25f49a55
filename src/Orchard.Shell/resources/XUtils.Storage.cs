// Storage roots, hashed paths and the file, digest and size-text helpers of the script library.
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Orchard.Engine;
using Orchard.Lua;

namespace Extension;

[LuaExport]
public static partial class XUtils
{
    /// <summary>The per-user data directory (overridden by --data-dir).</summary>
    [LuaHide]
    public static string PersistentDataPath() => Roots.PersistentDataPath;

    private static string PackagedDataPath() => Roots.PackagedDataPath;

    // A worker thread enters its world (World.Enter) before it asks for a root.
    private static Framework.ShellContext Roots => Framework.ShellContext.CurrentOrNull
        ?? throw new InvalidOperationException("No world is current on this thread; a worker enters its world with World.Enter() before it asks for a storage root.");

    /// <summary>The writable content root: the data directory joined with "Build" (no trailing separator).</summary>
    public static string WritablePath() => Path.Combine(PersistentDataPath(), "Build", "");

    /// <summary>The download staging root: the data directory joined with "Download".</summary>
    public static string DownloadTempPath() => Path.Combine(PersistentDataPath(), "Download", "");

    /// <summary>The packaged read-only directory, with a trailing "/".</summary>
    public static string AssetsPath()
    {
        string p = PackagedDataPath();
        return p.EndsWith('/') ? p : p + "/";
    }

    public static string AssetsBundleFile() => Path.Combine(PackagedDataPath(), "assetsbundle");

    public static string AssetsBundleManifestFile() => Path.Combine(AssetsPath(), "assetsbundle.manifest");

    public static string GetResFullPath(string relativePath) => Path.Combine(WritablePath(), MurmurHash3Path(relativePath));

    public static string GetSrcFullPath(string relativePath) => GetResFullPath(relativePath);

    public static string GetLoadFullPath(string relativePath, bool murmur)
        => murmur ? GetResFullPath(relativePath) : Path.Combine(WritablePath(), relativePath);

    public static string GetResTexturePath() => GetResFullPath("TexturePool");

    public static string GetResWheelConfigPath() => GetResFullPath("WheelConfig");

    // ---- digests ----

    /// <summary>MD5 of the UTF-8 text, 32 lower-case hex digits.</summary>
    public static string MD5(string source)
        => Hex(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(source ?? string.Empty)));

    /// <summary>MD5 of a file's whole content.</summary>
    public static string MD5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Hex(System.Security.Cryptography.MD5.HashData(stream));
        }
        catch (Exception ex) { throw new IOException("md5file() fail, error:" + ex.Message, ex); }
    }

    /// <summary>MD5 of the given bytes.</summary>
    public static string MD5file(byte[] file)
    {
        try { return Hex(System.Security.Cryptography.MD5.HashData(file)); }
        catch (Exception ex) { throw new IOException("md5file() fail, error:" + ex.Message, ex); }
    }

    // Script strings are file paths (as scripts call it); the byte form takes a byte buffer,
    // whose bytes are hashed.
    [LuaResolver("MD5file")]
    internal static int ResolveMD5file(nint L)
    {
        if (LuaRuntime.ArgCount(L) == 1 && LuaConv.IsString(L, 1))
        {
            LuaConv.PushStr(L, MD5file(LuaConv.ToStr(L, 1)!));
            return 1;
        }
        if (LuaRuntime.ArgCount(L) == 1 && LuaConv.ToObject<Framework.ByteBuffer>(L, 1) is { } buffer)
        {
            LuaConv.PushStr(L, MD5file(buffer.ToBytes()));
            return 1;
        }
        return LuaRuntime.InvalidArguments(L, "Extension.XUtils.MD5file");
    }

    /// <summary>The device's unique identifier used in nonces (a setting of the host; stable per user and machine by default).</summary>
    [LuaHide]
    public static string DeviceUniqueIdentifier
    {
        get => Framework.ShellContext.Current.DeviceUniqueIdentifier;
        set => Framework.ShellContext.Current.DeviceUniqueIdentifier = value;
    }

    /// <summary>A one-time nonce: MD5 of local ticks, the device id and a random integer.</summary>
    public static string RandomMD5()
        => MD5(DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture) + DeviceUniqueIdentifier
               + RandomNumberGenerator.GetInt32(0, int.MaxValue).ToString(CultureInfo.InvariantCulture));

    private static string Hex(byte[] digest) => Convert.ToHexStringLower(digest);

    // ---- files ----

    /// <summary>The file's bytes, or null when it does not exist; read errors pass on.</summary>
    public static byte[]? ReadFile(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Copies the files and subdirectories of <paramref name="srcDir"/> into <paramref name="destDir"/>,
    /// first copying each target that already exists into <paramref name="backupDir"/> when given.
    /// </summary>
    public static void CopyDir(string srcDir, string destDir, string? backupDir)
    {
        srcDir = srcDir.Replace('\\', '/');
        destDir = destDir.Replace('\\', '/');
        backupDir = backupDir?.Replace('\\', '/');
        if (!Directory.Exists(srcDir)) return;
        if (!Directory.Exists(destDir)) Directory.CreateDirectory(destDir);
        foreach (var file in Directory.GetFiles(srcDir))
        {
            string source = file.Replace('\\', '/');
            string target = source.Replace(srcDir, destDir);
            if (backupDir is not null && File.Exists(target))
            {
                Directory.CreateDirectory(backupDir);
                File.Copy(target, target.Replace(destDir, backupDir), true);
            }
            File.Copy(source, target, true);
        }
        foreach (var dir in Directory.GetDirectories(srcDir))
        {
            string source = dir.Replace('\\', '/');
            string target = source.Replace(srcDir, destDir);
            string? backup = backupDir is null ? null : source.Replace(srcDir, backupDir);
            Directory.CreateDirectory(target);
            CopyDir(source, target, backup);
        }
    }

    /// <summary>The text between the last "/" and the last ".": a/b/icon.big.png gives icon.big.</summary>
    public static string UrlToName(string spriteName)
    {
        int slash = spriteName.LastIndexOf('/');
        int dot = spriteName.LastIndexOf('.');
        return spriteName.Substring(slash + 1, dot - slash - 1);
    }

    // ---- size texts ----

    /// <summary>A size in kilobytes as text: above 1000 in "M" with one decimal, else in "K".</summary>
    public static string FormatSize(float size)
    {
        if (size > 1000)
        {
            float m = size * 0.001f;
            double rounded = Math.Round((double)m, 1, MidpointRounding.ToEven);
            return rounded.ToString(CultureInfo.InvariantCulture) + "M";
        }
        return size.ToString("G7", CultureInfo.InvariantCulture) + "K";
    }

    /// <summary>A byte count as text in GB, MB, KB or B, rounded to two decimals.</summary>
    public static string ByteConversionGBMBKB(long kSize, bool useF2)
    {
        float size = kSize;
        float scaled;
        string unit;
        if (kSize >= 1L << 30) { scaled = size * (1f / (1 << 30)); unit = "GB"; }
        else if (kSize >= 1L << 20) { scaled = size * (1f / (1 << 20)); unit = "MB"; }
        else if (kSize >= 1L << 10) { scaled = size * (1f / (1 << 10)); unit = "KB"; }
        else { scaled = size; unit = "B"; }
        double value = Math.Round((double)scaled, 2, MidpointRounding.ToEven);
        return (useF2 ? value.ToString("f2", CultureInfo.InvariantCulture) : value.ToString(CultureInfo.InvariantCulture)) + unit;
    }

    // ---- platform ----

    /// <summary>The runtime platform code (Android is 11).</summary>
    public static int GetPlatform() => World.CurrentOrNull?.Application.Platform ?? PlatformCodes.Current;

    public static bool Is64Bit => IntPtr.Size != 4;
}
