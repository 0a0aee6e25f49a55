// Where the runtime library is opened: the plan puts it well below the top of the largest free
// gap and covers every free range above that point for the moment of the open, never the gap
// under the main stack (the stack grows into it) nor anything above the stack.
using Orchard.Lua.Native;
using R = Orchard.Lua.Native.CodeRoom.Range;

namespace Orchard.Lua.Tests.Jit;

public class CodeRoomTests
{
    private const ulong G = 1UL << 30;

    [Fact]
    public void LibraryGoesFarBelowTheTopOfTheLargestGapWithEverythingAboveCovered()
    {
        var maps = new List<R>
        {
            new(0x1000, 0x2000, "/bin/prog"),
            new(0x2000, 0x3000, "[heap]"),
            new(100 * G, 100 * G + 0x10000, "big gap ends here"),
            new(100 * G + 0x20000, 101 * G, "reserved"),          // a 64 KB hole above
            new(101 * G + 0x100000, 102 * G, "arena"),            // a 1 MB hole above
            new(103 * G, 103 * G + 0x21000, "[stack]"),           // the 1 GB gap under it stays
            new(104 * G, 104 * G + 0x1000, "[vdso]"),
        };
        Assert.True(CodeRoom.Plan(maps, out ulong below, out var covers));
        Assert.Equal(100 * G - 32 * G, below);
        Assert.Contains(covers, c => c.Start == below && c.End == 100 * G);
        Assert.Contains(covers, c => c.Start == 100 * G + 0x10000 && c.End == 100 * G + 0x20000);
        Assert.Contains(covers, c => c.Start == 101 * G && c.End == 101 * G + 0x100000);
        Assert.DoesNotContain(covers, c => c.End > 102 * G);
        Assert.Equal(3, covers.Count);
        // once opened just below that point, all its reach but itself is free
        var after = maps.Append(new R(below - 0x90000, below, "library")).OrderBy(m => m.Start).ToList();
        Assert.Equal(2 * CodeRoom.Reach - 0x90000, CodeRoom.FreeNear(after, below - 0x40000));
    }

    [Theory]
    [InlineData(3UL)]   // no gap of at least 4 GB: open as any other library
    [InlineData(0UL)]
    public void WithoutALargeGapThereIsNoPlan(ulong gapGb)
    {
        var maps = new List<R> { new(0x1000, 0x2000, "/bin/prog"), new(0x2000 + gapGb * G, 0x3000 + gapGb * G, "lib"), new(0x4000 + gapGb * G, 0x5000 + gapGb * G, "[stack]") };
        Assert.False(CodeRoom.Plan(maps, out _, out _));
    }

    [Fact]
    public void TheProcessMapsParse()
    {
        if (!OperatingSystem.IsLinux()) return;
        var maps = CodeRoom.ReadMaps();
        Assert.Contains(maps, m => m.Name == "[stack]");
        Assert.All(maps, m => Assert.True(m.End > m.Start));
        Assert.True(maps.Zip(maps.Skip(1)).All(p => p.First.End <= p.Second.Start));
    }
}
