using System.Diagnostics;
using System.Text;
using Framework;

namespace Orchard.Shell.Tests.Net;

public class FrameCipherTests
{
    private static readonly string LongKey = string.Concat(Enumerable.Range(0, 256).Select(i => (char)('a' + i % 26)));

    public static TheoryData<string, int> KeysAndLengths()
    {
        var data = new TheoryData<string, int>();
        foreach (var key in new[] { "", "キー鍵é", LongKey })
            foreach (int length in new[] { 0, 1, 31, 32, 33, 10_000 })
                data.Add(key, length);
        return data;
    }

    private static byte[] Data(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 3)).ToArray();

    [Theory]
    [MemberData(nameof(KeysAndLengths))]
    public void Round_trips_at_every_position_and_in_pieces(string key, int length)
    {
        var cipher = new ManagedFrameCipher();
        Assert.Equal(0, cipher.ChangeSecretKey(key));
        foreach (uint pos in new uint[] { 0, 5, 31, 32, 1000 })
        {
            var plain = Data(length);
            var enc = (byte[])plain.Clone();
            cipher.Encrypt(enc, pos);
            Assert.Equal(length, enc.Length);
            if (length >= 31)
            {
                Assert.NotEqual(plain, enc);
                var dec = (byte[])plain.Clone();
                cipher.Decrypt(dec, pos);
                Assert.NotEqual(enc, dec);
            }
            // Enciphering in two pieces at their own positions gives the same bytes.
            int cut = length / 3;
            var pieces = (byte[])plain.Clone();
            cipher.Encrypt(pieces.AsSpan(0, cut), pos);
            cipher.Encrypt(pieces.AsSpan(cut), pos + (uint)cut);
            Assert.Equal(enc, pieces);
            cipher.Decrypt(enc, pos);
            Assert.Equal(plain, enc);
        }
    }

    // Blocks of SHA-256(key || j as 8 bytes little-endian), from sha256sum.
    public static TheoryData<string, uint, int, string> KnownKeystream => new()
    {
        { "", 0, 32, "af5570f5a1810b7af78caf4bc70a660f0df51e42baf91d4de5b2328de0e83dfc" },
        { "orchard", 0, 64, "eda9ea925d330d549516cfce73ed556e8cc3c1566ac3af4cf7d507bda632faa7c4a6d92a7a688ddfbc186eac4340312d7f5d7bbf12b43edd6e97c35405de3f14" },
        { "orchard", 30, 4, "faa7c4a6" },
        { "é", 33, 3, "555590" },
    };

    [Theory]
    [MemberData(nameof(KnownKeystream))]
    public void The_keystream_matches_known_answers(string key, uint pos, int length, string hex)
    {
        var cipher = new ManagedFrameCipher();
        cipher.ChangeSecretKey(key);
        var zeros = new byte[length];
        cipher.Encrypt(zeros, pos);
        Assert.Equal(hex, Convert.ToHexString(zeros).ToLowerInvariant());
        var back = new byte[length];
        cipher.Decrypt(back, pos);
        Assert.Equal(zeros.Select(b => (byte)(256 - b)).ToArray(), back);
    }

    [Fact]
    public void A_null_key_is_refused_and_the_old_key_kept()
    {
        var cipher = new ManagedFrameCipher();
        cipher.ChangeSecretKey("orchard");
        Assert.Equal(-1, cipher.ChangeSecretKey(null));
        var zeros = new byte[4];
        cipher.Encrypt(zeros, 0);
        Assert.Equal("eda9ea92", Convert.ToHexString(zeros).ToLowerInvariant());
    }
}

/// <summary>The native path, through a small C build of the same cipher.</summary>
public sealed class NativeFrameCipherTests : IClassFixture<NativeFrameCipherTests.Libraries>
{
    public sealed class Libraries : IDisposable
    {
        private readonly TempDir _dir = new();

        public Libraries()
        {
            Cipher = Compile("framecipher.c");
            Incomplete = Compile("nodecrypt.c");
        }

        public string Cipher { get; }
        public string Incomplete { get; }

        private string Compile(string source)
        {
            string output = _dir[Path.ChangeExtension(source, ".so")];
            var start = new ProcessStartInfo("gcc") { RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-O2", "-shared", "-fPIC", "-o", output, OpenSsl.Fixture(source) }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            string errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("gcc " + source + ": " + errors);
            return output;
        }

        public void Dispose() => _dir.Dispose();
    }

    private readonly Libraries _libs;

    public NativeFrameCipherTests(Libraries libs) => _libs = libs;

    [Fact]
    public void The_native_library_agrees_with_the_stand_in()
    {
        using var native = new NativeFrameCipher(_libs.Cipher);
        var managed = new ManagedFrameCipher();
        Assert.Equal(-1, native.ChangeSecretKey(null));
        foreach (var key in new[] { "", "キー鍵é", new string('k', 256) })
        {
            Assert.Equal(0, native.ChangeSecretKey(key));
            managed.ChangeSecretKey(key);
            foreach (int length in new[] { 0, 1, 33, 10_000 })
                foreach (uint pos in new uint[] { 0, 31, 1000 })
                {
                    var a = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
                    var b = (byte[])a.Clone();
                    native.Encrypt(a, pos);
                    managed.Encrypt(b, pos);
                    Assert.Equal(b, a);
                    native.Decrypt(a, pos);
                    Assert.Equal(Enumerable.Range(0, length).Select(i => (byte)i).ToArray(), a);
                }
        }
    }

    [Fact]
    public void The_manager_loads_the_library_named_by_the_setting()
    {
        var cipher = NetManager.CreateCipher(_libs.Cipher);
        Assert.IsType<NativeFrameCipher>(cipher);
        cipher.ChangeSecretKey("orchard");
        var zeros = new byte[4];
        cipher.Encrypt(zeros, 0);
        Assert.Equal("eda9ea92", Convert.ToHexString(zeros).ToLowerInvariant());
        Assert.IsType<ManagedFrameCipher>(NetManager.CreateCipher(""));
    }

    [Fact]
    public void A_missing_entry_point_fails_naming_the_path()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => new NativeFrameCipher(_libs.Incomplete));
        Assert.Contains(_libs.Incomplete, ex.Message);
        Assert.Contains("tarnproto_decrypt", ex.Message);
        var missing = Assert.Throws<InvalidOperationException>(() => new NativeFrameCipher(_libs.Incomplete + ".absent"));
        Assert.Contains(_libs.Incomplete + ".absent", missing.Message);
    }
}
