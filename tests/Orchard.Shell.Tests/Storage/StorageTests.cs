// Roots, hashed names, digests, size texts and directory copies of the storage helpers.
using Extension;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Storage;

public class StorageTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create();
    private string _dir => _scene.DataDir;
    private World _world => _scene.World;

    public StorageTests() => _world.Application.PackagedDataPath = Path.Combine(_dir, "pkg");

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void RootsFollowTheWorldsDirectories()
    {
        Assert.Equal(Path.Combine(_dir, "Build"), XUtils.WritablePath());
        Assert.Equal(Path.Combine(_dir, "Download"), XUtils.DownloadTempPath());
        Assert.Equal(Path.Combine(_dir, "pkg") + "/", XUtils.AssetsPath());
        Assert.Equal(Path.Combine(_dir, "pkg", "assetsbundle"), XUtils.AssetsBundleFile());
        Assert.Equal(Path.Combine(_dir, "pkg", "assetsbundle.manifest"), XUtils.AssetsBundleManifestFile());
        Assert.Equal(Path.Combine(_dir, "Build", "8/8f30af790bdaba0ed996a943ad0552cc"), XUtils.GetResTexturePath());
        Assert.Equal(Path.Combine(_dir, "Build", "a/a4c23da7ebed79f6993df53cf274c6f7"), XUtils.GetResWheelConfigPath());
        Assert.Equal(XUtils.GetResFullPath("res"), XUtils.GetSrcFullPath("res"));
    }

    [Fact]
    public void LoadPathHashesTheWholeNameOrJoinsItAsGiven()
    {
        Assert.Equal(Path.Combine(_dir, "Build", "a/b.txt"), XUtils.GetLoadFullPath("a/b.txt", false));
        Assert.Equal(Path.Combine(_dir, "Build", XUtils.MurmurHash3Path("a/b.txt")), XUtils.GetLoadFullPath("a/b.txt", true));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5OfText(string text, string digest)
    {
        Assert.Equal(digest, XUtils.MD5(text));
        Assert.Equal(digest, XUtils.MD5file(System.Text.Encoding.UTF8.GetBytes(text)));
        string file = Path.Combine(_dir, "f.bin");
        File.WriteAllText(file, text);
        Assert.Equal(digest, XUtils.MD5file(file));
    }

    [Fact]
    public void Md5fileFailureCarriesTheFixedPrefix()
    {
        var ex = Assert.ThrowsAny<Exception>(() => XUtils.MD5file(Path.Combine(_dir, "missing.bin")));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
        Assert.Contains("missing.bin", ex.Message);
        ex = Assert.ThrowsAny<Exception>(() => XUtils.MD5file((byte[])null!));
        Assert.StartsWith("md5file() fail, error:", ex.Message);
    }

    [Fact]
    public void RandomMd5IsAFreshDigest()
    {
        string a = XUtils.RandomMD5(), b = XUtils.RandomMD5();
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void ReadFileGivesBytesOrNil()
    {
        string file = Path.Combine(_dir, "r.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.Equal([1, 2, 3], XUtils.ReadFile(file));
        Assert.Null(XUtils.ReadFile(file + ".no"));
    }

    [Theory]
    [InlineData("a/b/icon.big.png", "icon.big")]
    [InlineData("icon.png", "icon")]
    [InlineData("http://x.com/p/q.jpg", "q")]
    public void UrlToNameTakesTheBaseName(string url, string name) => Assert.Equal(name, XUtils.UrlToName(url));

    [Theory]
    [InlineData("noextension")]
    [InlineData("a.b/c")]
    public void UrlToNameWithoutAnExtensionFails(string url)
        => Assert.Throws<ArgumentOutOfRangeException>(() => XUtils.UrlToName(url));

    [Theory]
    [InlineData(1500f, "1.5M")]
    [InlineData(2000f, "2M")]
    [InlineData(1250f, "1.2M")]
    [InlineData(999f, "999K")]
    [InlineData(1000f, "1000K")]
    [InlineData(12.5f, "12.5K")]
    public void FormatSizeTable(float size, string text) => Assert.Equal(text, XUtils.FormatSize(size));

    [Theory]
    [InlineData(1023L, false, "1023B")]
    [InlineData(512L, true, "512.00B")]
    [InlineData(1024L, true, "1.00KB")]
    [InlineData(1536L, false, "1.5KB")]
    [InlineData(1048576L, false, "1MB")]
    [InlineData(1073741824L, false, "1GB")]
    [InlineData(1610612736L, true, "1.50GB")]
    [InlineData(5L * 1073741824L + 1, false, "5GB")]
    public void ByteConversionTable(long bytes, bool f2, string text) => Assert.Equal(text, XUtils.ByteConversionGBMBKB(bytes, f2));

    [Fact]
    public void CopyDirBacksUpOnlyTargetsThatExisted()
    {
        string src = Path.Combine(_dir, "src"), dst = Path.Combine(_dir, "dst"), bak = Path.Combine(_dir, "bak");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "new a");
        File.WriteAllText(Path.Combine(src, "b.txt"), "new b");
        File.WriteAllText(Path.Combine(src, "sub", "c.txt"), "new c");
        Directory.CreateDirectory(Path.Combine(dst, "sub"));
        File.WriteAllText(Path.Combine(dst, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(dst, "sub", "c.txt"), "old c");

        XUtils.CopyDir(src, dst, bak);

        Assert.Equal("new a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.Equal("new b", File.ReadAllText(Path.Combine(dst, "b.txt")));
        Assert.Equal("new c", File.ReadAllText(Path.Combine(dst, "sub", "c.txt")));
        Assert.Equal("old a", File.ReadAllText(Path.Combine(bak, "a.txt")));
        Assert.Equal("old c", File.ReadAllText(Path.Combine(bak, "sub", "c.txt")));
        Assert.False(File.Exists(Path.Combine(bak, "b.txt")));
    }

    [Fact]
    public void CopyDirOfMissingSourceDoesNothing()
    {
        XUtils.CopyDir(Path.Combine(_dir, "none"), Path.Combine(_dir, "out"), null);
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));
    }

    [Fact]
    public void PlatformFacts()
    {
        _world.Application.Platform = PlatformCodes.Android;
        Assert.Equal(11, XUtils.GetPlatform());
        Assert.Equal(IntPtr.Size == 8, XUtils.Is64Bit);
    }
}
