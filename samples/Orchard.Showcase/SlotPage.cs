// The "slot" page: the machine pack's slot screen in the game scene of the booted sample, after a
// spin whose answer is fixed (apples along the top row, a five-symbol win on payline 2). The page
// installs the pack as a download leaves it, enters the game, and hands the answer to the slot's
// socket handler; its own camera stays off so the game's screen is what the window shows.
using System.Numerics;
using Framework;
using Orchard.Desktop;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class SlotPage
{
    public static readonly Color Background = new(0, 0, 0, 1);
    public static readonly int[] Grid = { 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 1, 2 };
    public const int WonLine = 2;
    public const string LineColour = "#ffd700";
    private static readonly string[] Symbols = { "SymApple", "SymPear", "SymCherry", "SymPlum", "SymGrape", "SymBell", "SymSeven", "SymWild", "SymScatter" };
    private const float MachineY = 10;
    private static readonly float[] ReelX = { -300, -150, 0, 150, 300 };
    private static readonly float[] RowY = { 140, 0, -140 };

    public static void Build(ShellPage page)
    {
        var world = page.World;
        // The page's own camera would cover the game; only the game's camera draws the screen checked.
        foreach (var name in new[] { "ShowcaseShellCamera" })
            if (world.Scenes.Find(name)?.GetComponent<Camera>() is { } own) own.Enabled = false;
        foreach (var tag in new[] { "CameraFrame", "CameraTips" })
            foreach (var o in world.Scenes.FindAllWithTag(tag))
                if (o.GetComponent<Camera>() is { } c) c.Enabled = false;

        string? pack = Directory.GetFiles(Path.Combine(world.Application.PackagedDataPath, "packs"), "orchard_machine.*").FirstOrDefault();
        if (pack is null || !ZipFileUtility.Decompress(pack, Extension.XUtils.WritablePath()))
        {
            Log.Warning("Showcase: the content has no machine pack to install.");
            return;
        }
        string answer = $"{{ result = 0, reels = 5, rows = 3, symbols = {{ {string.Join(", ", Grid)} }}, win = 500, balance = 10400, "
                        + $"lines = {{ {{ line = {WonLine}, symbol = 0, count = 5, win = 500 }} }}, wheel = 0 }}";
        page.Lua.lua!.DoString($$"""
            Protocol = Protocol or {}
            Protocol.SPIN, Protocol.SPIN_ANSWER = Protocol.SPIN or 3001, Protocol.SPIN_ANSWER or 3002
            Protocol.WHEEL, Protocol.WHEEL_ANSWER = Protocol.WHEEL or 3003, Protocol.WHEEL_ANSWER or 3004
            -- The page's socket side: the spin's answer is the page's own, handed in a moment later. It
            -- stays online whatever the lobby's own connection attempts write into it.
            SocketManager = setmetatable({ handlers = {} }, {
              __index = { online = true },
              __newindex = function(t, k, v) if k ~= "online" then rawset(t, k, v) end end,
            })
            function SocketManager.Request(command, msg) return 1 end
            function SocketManager.On(command, f) SocketManager.handlers[command] = f end
            function SocketManager.OnState(f) end
            require "Slot"
            Extension.XUtils.GetGameManager():EnterGame("Slot", function(root)
              Slot.Open({ id = 1, name = "Orchard" }, root)
              StartCoroutine(function()
                WaitForSeconds(0.5)
                Slot.OnSpinClick()
                WaitForSeconds(0.3)
                SocketManager.handlers[Protocol.SPIN_ANSWER]({{answer}}, 1)
              end)
            end, 2)
            """, "=[showcase slot page]");
    }

    /// <summary>The symbol colours art lists, by sprite name.</summary>
    private static Dictionary<string, Color> Colours()
    {
        var colours = new Dictionary<string, Color>(StringComparer.Ordinal);
        string? repo = StartupCheck.RepositoryRoot();
        if (repo is null) return colours;
        string file = Path.Combine(repo, "content", "sample", "packs", "orchard_machine", "atlases", "MachineAtlas", "colours.txt");
        if (!File.Exists(file)) return colours;
        foreach (var line in File.ReadAllLines(file))
        {
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 2 && Extension.HtmlColor.TryParse(parts[1], out var c)) colours[parts[0]] = c;
        }
        return colours;
    }

    /// <summary>Not blank; every symbol off the won line shows its colour at its centre; the won line's colour between its symbols.</summary>
    public static int Check(string path)
    {
        var colours = Colours();
        var gold = Extension.HtmlColor.ParseOrClear(LineColour);
        var probes = new List<(string, Vector2, Func<(int R, int G, int B), bool>)>
        {
            ("the screen is not blank (background)", new Vector2(-600, -200), c => c.R + c.G + c.B > 30),
        };
        for (int row = 0; row < 3; row++)
        {
            if (row == 0) continue;   // the won line runs through the top row's centres
            for (int reel = 0; reel < 5; reel++)
            {
                string sprite = Symbols[Grid[row * 5 + reel]];
                if (!colours.TryGetValue(sprite, out var want)) { Console.Error.WriteLine($"slot page check: colours.txt lacks {sprite}"); return 1; }
                probes.Add(($"{sprite} at reel {reel + 1}, row {row + 1}", new Vector2(ReelX[reel], RowY[row] + MachineY), c => ImageProbe.Near(c, want, 24)));
            }
        }
        for (int gap = 0; gap < 4; gap++)
            probes.Add(($"the won line between reels {gap + 1} and {gap + 2}", new Vector2((ReelX[gap] + ReelX[gap + 1]) / 2, RowY[0] + MachineY), c => ImageProbe.Near(c, gold, 24)));
        return ImageProbe.Run(path, 1280, 720, "slot page", probes);
    }
}
