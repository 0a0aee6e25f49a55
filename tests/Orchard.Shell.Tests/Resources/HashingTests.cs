using Extension;

namespace Orchard.Shell.Tests.Resources;

public class HashingTests
{
    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog", "e34bbc7bbc071b6c7a433ca9c49a9347")]
    [InlineData("", "00000000000000000000000000000000")]
    public void MurmurHash3_matches_reference_digests(string text, string expected)
        => Assert.Equal(expected, XUtils.MurmurHash3(text));

    [Theory]
    [InlineData("TexturePool", "8/8f30af790bdaba0ed996a943ad0552cc")]
    [InlineData("WheelConfig", "a/a4c23da7ebed79f6993df53cf274c6f7")]
    [InlineData("abc", "b/b4963f3f3fad78673ba2744126ca2d52")]
    [InlineData("res", "e/e7d4a4ca55ef7a173436b3c23cb0aba4")]
    public void MurmurHash3Path_matches_reference_paths(string text, string expected)
        => Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), XUtils.MurmurHash3Path(text));

    [Fact]
    public void RotatingHash_stays_in_range_and_keeps_the_sign()
    {
        Assert.Equal(0, XUtils.RotatingHash("", 64));
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            var key = new string(Enumerable.Range(0, rng.Next(0, 40)).Select(_ => (char)rng.Next(32, 0x3000)).ToArray());
            int unreduced = XUtils.RotatingHash(key, 0);
            int r = XUtils.RotatingHash(key, 64);
            Assert.InRange(r, -63, 63);
            Assert.True(r == 0 || Math.Sign(r) == Math.Sign(unreduced));
            Assert.Equal(unreduced % 2147483647, XUtils.RotatingHash(key, 2147483647));
        }
    }

    [Fact]
    public void RotatingHash_follows_the_shift_and_xor_rule_for_a_short_key()
    {
        // "ab": h = 2; h = (2<<4) ^ (2>>28) ^ 'a' = 32 ^ 97 = 65; h = (65<<4) ^ 0 ^ 'b' = 1040 ^ 98 = 1138.
        Assert.Equal(1138, XUtils.RotatingHash("ab", 0));
        Assert.Equal(1138 % 64, XUtils.RotatingHash("ab", 64));
    }
}
