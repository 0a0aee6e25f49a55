// Where the script runtime library lands in the address space, and why it matters.
//
// The runtime's trace compiler writes machine code that jumps to and from the library's own code
// with 32-bit displacements, so every code area must lie within about 1 GB of the library. It
// finds one by asking for random addresses in that window. A .NET process reserves large ranges
// early (the managed heap, executable memory next to the runtime, allocator arenas) and leaves
// small holes between them; a library opened later lands in the highest hole that fits, often one
// walled in by those reservations. Then no code area can be placed, every trace aborts and
// scripts run interpreted, tens of times slower, in some processes and not in others.
//
// So on Linux the library is opened with its window cleared first: the largest free gap is found,
// a point well below its top is chosen, and every free range above that point is covered by an
// inaccessible reservation for the moment the library is mapped. The kernel places a mapping in
// the highest range that fits, which is now just below that point, with free gigabytes on both
// sides. The reservations are dropped at once. Later mappings fill the gap from its top, tens of
// gigabytes away, so the window stays free for the life of the process.
using System.Globalization;
using System.Runtime.InteropServices;

namespace Orchard.Lua.Native;

internal static partial class CodeRoom
{
    /// <summary>How far from the library a code area may lie (the runtime keeps to half the jump range).</summary>
    public const long Reach = 1L << 30;

    // The library's distance below the top of the chosen gap: room for what the process maps
    // later, which fills the gap from its top down.
    private const long Headroom = 32L << 30;
    private const int PROT_NONE = 0, MAP_PRIVATE = 0x02, MAP_ANONYMOUS = 0x20, MAP_NORESERVE = 0x4000, MAP_FIXED_NOREPLACE = 0x100000;

    internal readonly record struct Range(ulong Start, ulong End, string Name)
    {
        public ulong Size => End - Start;
    }

    /// <summary>Opens <paramref name="path"/> where its code areas have room; null when the plain open should be used.</summary>
    public static nint? OpenWithRoom(string path, Func<string, nint?> open)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        List<Range> maps;
        try { maps = ReadMaps(); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        if (!Plan(maps, out ulong below, out var covers)) return null;
        var taken = new List<(nint At, nuint Size)>();
        try
        {
            foreach (var c in covers)
            {
                nint want = (nint)c.Start;
                nint got = Mmap(want, (nuint)c.Size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
                if (got == -1) continue; // something moved in meanwhile: it covers the range itself
                if (got != want) { Munmap(got, (nuint)c.Size); continue; } // a kernel that treats the flag as a hint
                taken.Add((got, (nuint)c.Size));
            }
            return open(path);
        }
        finally
        {
            foreach (var (at, size) in taken) Munmap(at, size);
        }
    }

    /// <summary>
    /// Chooses where the library should end (<paramref name="below"/>) and the free ranges to
    /// cover meanwhile; false when the address space has no gap large enough to bother.
    /// </summary>
    internal static bool Plan(IReadOnlyList<Range> maps, out ulong below, out List<Range> covers)
    {
        below = 0;
        covers = new List<Range>();
        // Only the ranges the kernel hands out without a hint count: below the main stack.
        int stack = -1;
        for (int i = 0; i < maps.Count; i++) if (maps[i].Name == "[stack]") { stack = i; break; }
        int last = stack > 0 ? stack - 1 : maps.Count - 1;
        var gaps = new List<Range>();
        for (int i = 0; i < last; i++)
            if (maps[i + 1].Start > maps[i].End) gaps.Add(new Range(maps[i].End, maps[i + 1].Start, ""));
        if (gaps.Count == 0) return false;
        var best = gaps.MaxBy(g => g.Size);
        if (best.Size < (ulong)(4 * Reach)) return false;
        ulong headroom = Math.Min((ulong)Headroom, best.Size / 2);
        below = (best.End - headroom) & ~0xFFFFUL;
        covers.Add(new Range(below, best.End, ""));
        foreach (var g in gaps) if (g.Start >= best.End) covers.Add(g);
        return true;
    }

    /// <summary>Free bytes within <see cref="Reach"/> of <paramref name="address"/>.</summary>
    public static long FreeNear(nint address)
    {
        if (!OperatingSystem.IsLinux()) return -1;
        List<Range> maps;
        try { maps = ReadMaps(); }
        catch (IOException) { return -1; }
        return FreeNear(maps, (ulong)address);
    }

    internal static long FreeNear(IReadOnlyList<Range> maps, ulong address)
    {
        ulong lo = address > (ulong)Reach ? address - (ulong)Reach : 0, hi = address + (ulong)Reach;
        long free = 0;
        for (int i = 0; i + 1 < maps.Count; i++)
        {
            ulong a = Math.Max(maps[i].End, lo), b = Math.Min(maps[i + 1].Start, hi);
            if (b > a) free += (long)(b - a);
        }
        return free;
    }

    internal static List<Range> ReadMaps()
    {
        var list = new List<Range>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            ulong start = ulong.Parse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            // the path, if any, starts after the fifth field
            string name = "";
            int field = 0, k = space;
            while (k < line.Length && field < 4)
            {
                while (k < line.Length && line[k] == ' ') k++;
                while (k < line.Length && line[k] != ' ') k++;
                field++;
            }
            if (k < line.Length) name = line[k..].Trim();
            list.Add(new Range(start, end, name));
        }
        return list;
    }

    [LibraryImport("libc", EntryPoint = "mmap", SetLastError = true)]
    private static partial nint Mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Munmap(nint addr, nuint length);
}
