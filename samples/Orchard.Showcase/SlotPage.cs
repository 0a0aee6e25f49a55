// The "slot" page: the machine pack's slot screen in the game scene of the booted sample, after a
// winning spin: the dev server's own answer to the cheat "win" (its rules and cheat search, run
// here with a fixed seed). The page installs the pack as a download leaves it, enters the game
// and hands the answer to the slot's socket handler; its own camera stays off so the game's screen
// is what the window shows.
using System.Numerics;
using Framework;
using Orchard.Desktop;
using Orchard.DevServer.Game;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class SlotPage
{
    public static readonly Color Background = new(0, 0, 0, 1);
    public const int Seed = 20270101;
    public const long Bet = 100;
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
        var spin = CheatedWin();
        string lines = string.Join(", ", spin.Lines.Select(l => $"{{ line = {l.Line}, symbol = {l.Symbol}, count = {l.Count}, win = {l.Win} }}"));
        string answer = $"{{ result = 0, reels = 5, rows = 3, symbols = {{ {string.Join(", ", spin.Symbols)} }}, win = {spin.Win}, "
                        + $"balance = {10_000 - Bet + spin.Win}, lines = {{ {lines} }}, wheel = {(spin.Wheel ? 1 : 0)} }}";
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
            -- The lobby's own connection stands still while the page runs.
            function SocketManager.Tick() end
            function SocketManager.Connect() end
            function SocketManager.OnEvent() end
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

    /// <summary>The server's answer to the first spin of an account whose cheat is "win".</summary>
    public static SpinOutcome CheatedWin()
    {
        var machine = new SpinMachine(Seed);
        var grid = Cheats.Grid("win", machine, 0, Bet) ?? throw new InvalidOperationException("The server found no grid for the cheat \"win\".");
        return machine.Spin(0, Bet, grid);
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

    /// <summary>Not blank; every symbol off the won lines shows its colour at its centre; each won line's colour between its first two symbols.</summary>
    public static int Check(string path)
    {
        var colours = Colours();
        var gold = Extension.HtmlColor.ParseOrClear(LineColour);
        var spin = CheatedWin();
        var paylines = MachineData.Default.Paylines;
        var onLine = new HashSet<(int Reel, int Row)>();
        foreach (var l in spin.Lines)
            for (int reel = 0; reel < 5; reel++) onLine.Add((reel, paylines[l.Line - 1][reel]));
        var probes = new List<(string, Vector2, Func<(int R, int G, int B), bool>)>
        {
            ("the screen is not blank (background)", new Vector2(-600, -200), c => c.R + c.G + c.B > 30),
        };
        for (int row = 0; row < 3; row++)
            for (int reel = 0; reel < 5; reel++)
            {
                if (onLine.Contains((reel, row))) continue;   // a won line runs through this centre
                string sprite = Symbols[spin.Symbols[row * 5 + reel]];
                if (!colours.TryGetValue(sprite, out var want)) { Console.Error.WriteLine($"slot page check: colours.txt lacks {sprite}"); return 1; }
                probes.Add(($"{sprite} at reel {reel + 1}, row {row + 1}", new Vector2(ReelX[reel], RowY[row] + MachineY), c => ImageProbe.Near(c, want, 24)));
            }
        foreach (var l in spin.Lines)
        {
            var rows = paylines[l.Line - 1];
            var at = new Vector2((ReelX[0] + ReelX[1]) / 2, (RowY[rows[0]] + RowY[rows[1]]) / 2 + MachineY);
            probes.Add(($"won line {l.Line} between reels 1 and 2", at, c => ImageProbe.Near(c, gold, 24)));
        }
        if (spin.Lines.Count == 0) { Console.Error.WriteLine("slot page check: the cheated spin won no line"); return 1; }
        return ImageProbe.Run(path, 1280, 720, "slot page", probes);
    }
}
