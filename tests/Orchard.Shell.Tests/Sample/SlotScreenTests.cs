// The machine pack's slot screen in the game scene, driven through real clicks with answers handed
// to its socket handlers: the reels land on the answer's grid, won lines run through the symbol
// centres, the win rolls to the answer's win, the wheel lands on the answer's sector, and a lost
// connection stops the reels.
using System.Numerics;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Sample;

public sealed class SlotScreenTests : IDisposable
{
    private static readonly string[] Symbols = { "SymApple", "SymPear", "SymCherry", "SymPlum", "SymGrape", "SymBell", "SymSeven", "SymWild", "SymScatter" };
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Game).WithSample().WithLua()
        .WithLayerCameras().WithGameScene();

    public SlotScreenTests()
    {
        // The pack as a finished download leaves it: unpacked into the writable root.
        string pack = Directory.GetFiles(Path.Combine(SampleContent.Packed, "packs"), "orchard_machine.*").Single();
        Assert.True(ZipFileUtility.Decompress(pack, _s.Writable));
        _s.Res.Initialize();
        // The socket side as the slot sees it: requests are recorded, answers handed in by the test.
        _s.Run("""
            require "protocol"
            SocketManager = { online = true, sent = {}, handlers = {}, states = {} }
            -- An answer as it comes off the wire: written and read back by the protocol module.
            function ANSWER(command, msg, seq)
              local out = Framework.ByteBuffer.New()
              Protocol.encode[command](out, msg)
              local decoded = Protocol.decode[command](Framework.ByteBuffer.New(out:ToBytes()))
              SocketManager.handlers[command](decoded, seq)
            end
            function SocketManager.Request(command, msg)
              SocketManager.sent[#SocketManager.sent + 1] = { command = command, msg = msg }
              return #SocketManager.sent
            end
            function SocketManager.On(command, f) SocketManager.handlers[command] = f end
            function SocketManager.OnState(f) SocketManager.states[#SocketManager.states + 1] = f end
            COINS = {}
            TopBar = { SetCoins = function(n, animate) COINS[#COINS + 1] = tostring(n) end }
            require "Slot"
            Extension.XUtils.GetGameManager():EnterGame("Slot", function(root) Slot.Open({ id = 1, name = "Orchard" }, root) end, 2)
            """);
        _s.StepUntil(() => _s.Eval<bool>("return Slot.open == true"), 60);
        _s.Step(2);
    }

    public void Dispose() => _s.Dispose();

    private SceneObject Root => _s.Eval<SceneObject>("return Slot.root")!;
    private SceneObject Find(string path) => Root.Transform.Find(path)!.SceneObject;
    private string State => _s.Eval<string>("return Slot.state")!;

    private void Click(string path)
    {
        var camera = Root.Transform.Parent!.SceneObject.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(Find(path).Transform.Position);
        _s.Pointer.Click(new Vector2(p.X, p.Y));
    }

    private string Sent(int n) => _s.Eval<string>($"local s = SocketManager.sent[{n}] if s == nil then return 'none' end " +
        "local m = s.msg return s.command .. ' ' .. tostring(m.slot) .. ' ' .. tostring(m.bet) .. ' ' .. tostring(m.cheat)")!;

    private static string Answer(int[] grid, long win, long balance, string lines, int wheel)
        => $"{{ result = 0, reels = 5, rows = 3, symbols = {{ {string.Join(", ", grid)} }}, win = {win}, balance = {balance}, lines = {{ {lines} }}, wheel = {wheel} }}";

    // Spins with the bet shown and hands the answer in once the request is out.
    private void Spin(string answer, int request)
    {
        Click("Hud/SpinButton");
        Assert.Equal("spinning", State);
        _s.Step(3);
        _s.Run($"ANSWER(Protocol.SPIN_ANSWER, {answer}, {request})");
    }

    private string VisibleSymbol(int reel, int row) => Find($"Machine/Reels/Reel{reel}/Item{row + 1}").GetComponent<Sprite>()!.SpriteName;

    [Fact]
    public void A_winning_spin_lands_on_the_grid_draws_its_line_through_the_symbol_centres_and_rolls_the_win()
    {
        int[] grid = { 0, 0, 0, 3, 4, 5, 6, 1, 2, 3, 4, 5, 6, 1, 2 };
        Click("Hud/BetMinus");
        Assert.Equal("50", Find("Hud/BetLabel").GetComponent<Label>()!.Text);
        Spin(Answer(grid, 60, 9_960, "{ line = 2, symbol = 0, count = 3, win = 60 }", 0), 1);
        Assert.Equal("3001 1 50 ", Sent(1));

        // While the reels run, neither the bet nor a second spin goes through.
        Click("Hud/BetPlus");
        Click("Hud/SpinButton");
        Assert.Equal("50", Find("Hud/BetLabel").GetComponent<Label>()!.Text);
        Assert.Equal("none", Sent(2));

        _s.StepUntil(() => State == "idle", 900);
        _s.Step(90);   // the roll's last second
        for (int reel = 0; reel < 5; reel++)
        {
            for (int row = 0; row < 3; row++) Assert.Equal(Symbols[grid[row * 5 + reel]], VisibleSymbol(reel, row));
            Assert.Equal(new Vector3(new[] { -300, -150, 0, 150, 300 }[reel], 0, 0), Find($"Machine/Reels/Reel{reel}").Transform.LocalPosition);
        }
        Assert.Equal("60", Find("Hud/WinLabel").GetComponent<Label>()!.Text);
        Assert.Equal("9960", _s.Eval<string>("return COINS[#COINS]"));

        // Payline 2 is the top row: its points are the top row's symbol centres, in the line colour.
        var line = Find("Machine/Lines/Line2");
        Assert.True(line.ActiveSelf);
        var drawn = line.GetComponent<LineRenderer>()!;
        Assert.Equal(5, drawn.PositionCount);
        var lines = Find("Machine/Lines").Transform;
        for (int reel = 0; reel < 5; reel++)
        {
            var centre = Find($"Machine/Reels/Reel{reel}/Item1").Transform.Position;
            Assert.True(Vector3.Distance(lines.InverseTransformPoint(centre), drawn.GetPosition(reel)) < 0.01f, $"reel {reel}");
        }
        Assert.Equal(XUtils.HexToColor("#ffd700"), drawn.StartColor);
        Assert.False(Find("Machine/Lines/Line1").ActiveSelf);
        Assert.False(XObject.IsVisible(Find("BigWin")));
        Assert.Empty(_s.Log.Failures);
    }

    [Fact]
    public void A_big_win_opens_its_box_and_a_wheel_trigger_lands_the_wheel_on_the_answers_sector()
    {
        int[] grid = { 6, 6, 6, 6, 6, 8, 1, 8, 2, 8, 0, 1, 2, 3, 4 };
        Spin(Answer(grid, 3_000, 12_900, "{ line = 1, symbol = 6, count = 5, win = 3000 }", 1), 1);
        _s.StepUntil(() => _s.Eval<bool>("return Slot.bigWinOpen == true"), 900);
        Assert.True(XObject.IsVisible(Find("BigWin")));
        Click("BigWin/Banner");

        _s.StepUntil(() => Sent(2) != "none", 600);
        Assert.StartsWith("3003 1 ", Sent(2));
        Assert.Equal("wheel", State);
        _s.Run("ANSWER(Protocol.WHEEL_ANSWER, { result = 0, sector = 2, prize = 500, balance = 13400 }, 2)");
        _s.StepUntil(() => State == "idle" && !XObject.IsVisible(Find("WheelBox")), 900);

        // The wheel turned clockwise and stopped with sector 2 under the pointer at the top.
        float z = Find("WheelBox/Wheel").Transform.LocalEulerAngles.Z;
        Assert.Equal(144f, ((z % 360) + 360) % 360, 1);
        var top = Enumerable.Range(0, 5).OrderByDescending(i => Find($"WheelBox/Wheel/Sector{i}").Transform.Position.Y).First();
        Assert.Equal(2, top);
        Assert.Equal("500", Find("WheelBox/Wheel/Sector2").GetComponent<Label>()!.Text);
        Assert.Equal("500", Find("WheelBox/Prize").GetComponent<Label>()!.Text);
        Assert.Equal("13400", _s.Eval<string>("return COINS[#COINS]"));
        Assert.Empty(_s.Log.Failures);
    }

    [Fact]
    public void A_connection_lost_before_the_answer_stops_the_reels_shows_a_tip_and_the_coins_follow_the_next_login()
    {
        Click("Hud/SpinButton");
        _s.Step(20);
        _s.Run("for _, f in ipairs(SocketManager.states) do f('reconnecting', { attempt = 1, delay = 1 }) end");
        _s.StepUntil(() => State == "idle", 120);
        Assert.True(XObject.IsVisible(Find("Tip")));
        for (int reel = 0; reel < 5; reel++)
            Assert.Equal(new Vector3(new[] { -300, -150, 0, 150, 300 }[reel], 0, 0), Find($"Machine/Reels/Reel{reel}").Transform.LocalPosition);

        // Back online the coins show the login's balance; the spin, sent again, is not played when
        // its answer comes, but its balance is the newest.
        _s.Run("for _, f in ipairs(SocketManager.states) do f('online', { balance = 9900, nickname = 'x' }) end");
        _s.Step();
        Assert.False(XObject.IsVisible(Find("Tip")));
        Assert.Equal("9900", _s.Eval<string>("return COINS[#COINS]"));
        var shown = Enumerable.Range(0, 5).Select(r => VisibleSymbol(r, 0)).ToList();
        _s.Run($"ANSWER(Protocol.SPIN_ANSWER, {Answer(new int[15], 100, 9_800, "{ line = 1, symbol = 0, count = 5, win = 100 }", 0)}, 1)");
        _s.Step(10);
        Assert.Equal("idle", State);
        Assert.Equal("9800", _s.Eval<string>("return COINS[#COINS]"));
        Assert.Equal(shown, Enumerable.Range(0, 5).Select(r => VisibleSymbol(r, 0)));
        Assert.Equal("0", Find("Hud/WinLabel").GetComponent<Label>()!.Text);

        Click("Hud/SpinButton");
        Assert.Equal("spinning", State);
        Assert.Empty(_s.Log.Failures);
    }
}
