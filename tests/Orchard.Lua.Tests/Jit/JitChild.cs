// The child side of the trace-compiler checks: a fresh process that opens the runtime library
// (optionally after walling in the spot the kernel would give it), runs a hot loop and prints
// what it saw on one line.
using System.Runtime.InteropServices;
using Orchard.Engine;
using Orchard.Lua.Native;

namespace Orchard.Lua.Tests.Jit;

internal static partial class JitChild
{
    public const string Command = "jit-child";

    private const string HotLoop = """
        local stops, aborts = 0, {}
        local function on(what, _, _, _, code) if what == "stop" then stops = stops + 1 elseif what == "abort" then aborts[#aborts + 1] = code end end
        jit.attach(on, "trace")
        local function step(x) return x * 0.5 + 1 end
        local s = 0
        for i = 1, 100000 do s = step(s) + i % 7 end
        jit.attach(on)
        return tostring(jit.status()) .. " " .. stops .. " " .. #aborts
        """;

    /// <summary>Args: "crowded" walls in the library's natural spot; "plain" opens it without placement.</summary>
    public static int Run(string[] args)
    {
        bool crowded = args.Contains("crowded"), plain = args.Contains("plain");
        var warnings = new List<string>();
        Log.Process.MessageLogged += (m, _, t, _) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        LuaLibrary.PlaceForCode = !plain;
        using (var wall = crowded ? Wall.Build() : null)
        {
            if (wall is null) LuaLibrary.EnsureLoaded();
            else wall.Open();
            using var s = new LuaState();
            string seen = s.Eval<string>(HotLoop)!;
            Console.WriteLine($"loop {seen} report {s.Jit.Ok} warnings {warnings.Count} {string.Join(" | ", warnings)}");
        }
        return 0;
    }

    /// <summary>
    /// A 6 GB inaccessible reservation with a small hole in its middle, the only free range the
    /// library fits into while it opens: the walled-in spot a large process can leave it.
    /// </summary>
    private sealed class Wall : IDisposable
    {
        private static readonly ulong Size = 6UL << 30, Hole = 1UL << 20;
        private nint _at;

        public static Wall Build()
        {
            nint at = Mmap(0, (nuint)Size, 0, MapFlags, -1, 0);
            if (at == -1) throw new InvalidOperationException("no room for the wall");
            Munmap((nint)((ulong)at + Size / 2), (nuint)Hole);
            return new Wall { _at = at };
        }

        /// <summary>
        /// Opens the library with every free range above the hole covered meanwhile, then fills
        /// what the library left of the hole, so nothing near it stays free.
        /// </summary>
        public void Open()
        {
            ulong top = (ulong)_at + Size;
            var covered = new List<(nint, nuint)>();
            try
            {
                CoverFree(top, ulong.MaxValue, covered);
                LuaLibrary.EnsureLoaded();
            }
            finally
            {
                foreach (var (p, n) in covered) Munmap(p, n);
            }
            CoverFree((ulong)_at, top, _filled);
        }

        private readonly List<(nint, nuint)> _filled = new();

        private static void CoverFree(ulong from, ulong to, List<(nint, nuint)> into)
        {
            var maps = CodeRoom.ReadMaps();
            for (int i = 0; i + 1 < maps.Count; i++)
            {
                if (maps[i + 1].Name == "[stack]") break;
                ulong a = Math.Max(maps[i].End, from), b = Math.Min(maps[i + 1].Start, to);
                if (b <= a) continue;
                nint got = Mmap((nint)a, (nuint)(b - a), 0, MapFlags | FixedNoReplace, -1, 0);
                if (got == (nint)a) into.Add((got, (nuint)(b - a)));
                else if (got != -1) Munmap(got, (nuint)(b - a));
            }
        }

        public void Dispose()
        {
            foreach (var (p, n) in _filled) Munmap(p, n);
            // the library may sit in the hole: only the two halves go
            Munmap(_at, (nuint)(Size / 2));
            Munmap((nint)((ulong)_at + Size / 2 + Hole), (nuint)(Size / 2 - Hole));
        }
    }

    private const int MapFlags = 0x02 | 0x20 | 0x4000, FixedNoReplace = 0x100000;

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint Mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Munmap(nint addr, nuint length);
}
