// Script files are found under hashed names first, then as plain files, writable root first.
using Extension;
using Framework;
using Orchard.Lua;

namespace Orchard.Shell.Tests.Script;

public class FileLookupTests
{
    [Theory]
    // which candidates exist -> which one runs
    [InlineData(new[] { "hash64", "hash", "plain" }, "hash64")]
    [InlineData(new[] { "hash", "plain" }, "hash")]
    [InlineData(new[] { "plain" }, "plain")]
    [InlineData(new[] { "resdir-plain", "plain" }, "plain")]
    [InlineData(new[] { "resdir-plain" }, "resdir-plain")]
    [InlineData(new[] { "resdir-hash64", "plain" }, "plain")]
    public void CandidatesAreTriedInOrder(string[] present, string expected)
    {
        using var host = TestScene.Create().WithLua();
        foreach (var kind in present)
        {
            string path = kind switch
            {
                "hash64" => Path.Combine(host.Writable, XUtils.MurmurHash3Path("Version.lua64")),
                "hash" => Path.Combine(host.Writable, XUtils.MurmurHash3Path("Version.lua")),
                "plain" => Path.Combine(host.Writable, "Version.lua"),
                "resdir-plain" => Path.Combine(LuaConst.luaResDir, "Version.lua"),
                _ => Path.Combine(LuaConst.luaResDir, XUtils.MurmurHash3Path("Version.lua64")),
            };
            TestScene.WriteFile(path, $"which = '{kind}'");
        }
        host.Lua.DoFile("Version");
        Assert.Equal(expected, host.Global<string>("which"));
        // the ".lua" extension is removed before hashing, so both names find the same file
        host.Lua.lua!.DoString("which = nil");
        host.Lua.DoFile("Version.lua");
        Assert.Equal(expected, host.Global<string>("which"));
    }

    [Fact]
    public void RequireTurnsDotsIntoSlashesBeforeHashing()
    {
        using var host = TestScene.Create().WithLua();
        TestScene.WriteFile(Path.Combine(host.Writable, XUtils.MurmurHash3Path("a/b.lua64")), "return { name = 'hashed a.b' }");
        TestScene.WriteFile(Path.Combine(host.Writable, "c", "d.lua"), "return { name = 'plain c.d' }");
        host.Lua.lua!.DoString("x = require('a.b').name .. ', ' .. require('c.d').name");
        Assert.Equal("hashed a.b, plain c.d", host.Global<string>("x"));
    }

    [Fact]
    public void MissingFileNamesThePlacesSearched()
    {
        using var host = TestScene.Create().WithLua();
        var ex = Assert.Throws<LuaException>(() => host.Lua.DoFile("Nope"));
        Assert.StartsWith("cannot open Nope: No such file or directory", ex.Message);
        Assert.Contains("no file '" + host.Writable.Replace('\\', '/') + "/Nope.lua'", ex.Message);
        var err = host.Lua.lua!.Eval<string>("local ok, e = pcall(require, 'not.there') return e");
        Assert.Contains("module 'not.there' not found", err);
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside")]
    public void NameOutsideTheRootsFindsNothing(string name)
    {
        using var host = TestScene.Create().WithLua();
        TestScene.WriteFile(Path.Combine(host.DataDir, "outside.lua"), "escaped = true");
        Assert.Null(host.Lua.Loader.FindFile(name));
    }

    [Fact]
    public void AbsolutePathIsUsedAsGiven()
    {
        using var host = TestScene.Create().WithLua();
        string file = Path.Combine(host.DataDir, "abs.lua");
        TestScene.WriteFile(file, "abs = 1");
        Assert.Equal(file, host.Lua.Loader.FindFile(file));
        Assert.Null(host.Lua.Loader.FindFile(file + ".missing"));
    }

    [Fact]
    public void SearchRootsAreNormalisedAndNotRepeated()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath("/data/one");
        loader.AddSearchPath("/data/two/");
        loader.AddSearchPath("/data/one/");
        Assert.Equal(["/data/two/?.lua", "/data/one/?.lua"], loader.SearchPatterns);
        Assert.Throws<ArgumentException>(() => loader.AddSearchPath("relative/dir"));
    }

    private sealed class ArchiveLoader : LuaFileLoader { }

    [Fact]
    public void LooseScriptDirectoryOnlyWithThePlainLoader()
    {
        using var host = TestScene.Create().WithLua(start: false);
        host.Lua.Loader = new ArchiveLoader();
        host.Lua.StartLua();
        Assert.DoesNotContain(host.Lua.Loader.SearchPatterns, p => p.StartsWith(LuaConst.luaResDir));
        Assert.Equal(XUtils.WritablePath() + "/?.lua", host.Lua.Loader.SearchPatterns[0]);
    }
}
