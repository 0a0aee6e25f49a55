// The sample's slot game end to end, in this process: the dev server with a seed and cheats, the
// program's headless world on a fixed clock, clicks at widget centres found by path, cheats typed
// into the console. What the screen shows is compared with what the server stored for the account.
using Extension;
using Orchard.DevServer.Game;
using Orchard.DevServer.Wire;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Desktop.Tests.Sample;

/// <summary>
/// Plays the slot game through its screen and checks labels, sprites and reel positions against the
/// server's records. Each test starts a server, opens a run on a data directory, waits for the
/// login and clicks its way into a machine. From there the tests cover a won spin and the wheel, a
/// dropped connection, and a damaged pack. Online has to come before the other helpers, because
/// they evaluate script expressions or read printed lines that are kept only from that point.
/// LastSpin and LastWheel decode the last answer kept with the account, so they are called once the
/// screen has come to rest.
/// </summary>
public sealed class SlotGameTests
{
    private const int Seed = 20270101;
    /// <summary>
    /// Indexed by the symbol number in the server's grid, so the order matters: 0 is drawn with the
    /// sprite SymApple, 8 with SymScatter.
    /// </summary>
    private static readonly string[] Symbols = { "SymApple", "SymPear", "SymCherry", "SymPlum", "SymGrape", "SymBell", "SymSeven", "SymWild", "SymScatter" };

    /// <summary>
    /// Grid is stored row by row, so the symbol at a reel and row is Grid[row * reels + reel].
    /// </summary>
    private sealed record SpinAnswer(int Result, int[] Grid, long Win, long Balance, int Lines, int Wheel);
    private sealed record WheelAnswer(int Result, int Sector, long Prize, long Balance);

    /// <summary>
    /// The account is found by the device id, which the scripts are asked for before the lock is
    /// taken, so no script runs while the world's lock is held.
    /// </summary>
    private static Account AccountOf(SampleServer server, SampleRun run)
    {
        string user = run.Eval<string>("return Extension.XDevice.GetUUID()")!;
        lock (server.Host.World.Lock) return server.Host.World.AccountOf(user);
    }

    /// <summary>
    /// Decodes the stored bytes field by field. The reader only moves forward, so the reads must
    /// stay in the order the answer was written.
    /// </summary>
    private static SpinAnswer LastSpin(SampleServer server, SampleRun run)
    {
        var body = AccountOf(server, run).LastSpinAnswer ?? throw new InvalidOperationException("The server answered no spin.");
        var r = new BodyReader(body);
        int result = r.Int(), reels = r.Int(), rows = r.Int();
        // ToArray makes the reads happen here. Left lazy, they would run after win and balance had
        // been read and take the wrong bytes.
        var grid = Enumerable.Range(0, reels * rows).Select(_ => r.Int()).ToArray();
        long win = r.Long(), balance = r.Long();
        int lines = r.Int();
        // The details of each won line, three ints and a long, are read only to get past them to
        // the wheel field that follows.
        for (int i = 0; i < lines; i++) { r.Int(); r.Int(); r.Int(); r.Long(); }
        return new SpinAnswer(result, grid, win, balance, lines, r.Int());
    }

    private static WheelAnswer LastWheel(SampleServer server, SampleRun run)
    {
        var body = AccountOf(server, run).LastWheelAnswer ?? throw new InvalidOperationException("The server answered no wheel spin.");
        var r = new BodyReader(body);
        // Arguments are evaluated from left to right, so this reads result, sector, prize and
        // balance in that order.
        return new WheelAnswer(r.Int(), r.Int(), r.Long(), r.Long());
    }

    private static void Online(SampleRun run)
    {
        run.StepUntil(() => run.LuaStarted, 60000, "the script state");
        _ = run.Printed;   // from here on the scripts' lines are kept
        // The nil test comes first because the scripts may be running before SocketManager is
        // defined, and indexing nil would raise an error instead of waiting.
        run.StepUntil(() => run.Eval<bool>("return SocketManager ~= nil and SocketManager.online == true"), 60000, "the login");
    }

    // A click on the lobby's first tile (machine 1) and on to the slot screen.
    private static void EnterMachine(SampleRun run)
    {
        run.StepUntil(() => run.Eval<bool>("return Lobby ~= nil and Lobby.machines ~= nil and #Lobby.machines > 0"), 60000, "the machine list");
        run.Step(2);
        run.Click(run.Eval<SceneObject>("return Extension.XObject.Find(Lobby.list, '0')")!);
        run.StepUntil(() => run.Eval<bool>("return Slot ~= nil and Slot.open == true"), 60000, "the slot screen");
        run.Step(2);
    }

    // The statuses the download box reported, in order.
    private static string Reports(SampleRun run) => string.Join(",", run.Printed
        .Where(l => l.StartsWith("DownloadBox report: ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]));

    /// <summary>
    /// Asked of the scripts on each call and not kept, so after leaving and entering again the
    /// paths start from the current screen.
    /// </summary>
    private static SceneObject Screen(SampleRun run) => run.Eval<SceneObject>("return Slot.root")!;
    private static SceneObject At(SampleRun run, string path) => Screen(run).Transform.Find(path)!.SceneObject;
    private static string State(SampleRun run) => run.Eval<string>("return Slot.state")!;

    /// <summary>
    /// Plays one spin to its end. An aborted spin ends the wait as well as a finished one, so
    /// callers check the outcome themselves.
    /// </summary>
    private static void Spin(SampleRun run)
    {
        run.Click(At(run, "Hud/SpinButton"));
        // Checked before the wait, because the slot is also idle before the click and the wait
        // alone would not prove that a spin began.
        Assert.Equal("spinning", State(run));
        run.StepUntil(() => State(run) == "idle" && run.Eval<bool>("return Slot.result ~= nil or Slot.aborted"), 60000, "the end of the spin");
    }

    /// <summary>
    /// Grid rows count from 0 and the compared items from 1: row 0 of reel 2 is Reel2/Item1, row 2
    /// is Reel2/Item3.
    /// </summary>
    private static string Visible(SampleRun run, int reel, int row) => At(run, $"Machine/Reels/Reel{reel}/Item{row + 1}").GetComponent<Sprite>()!.SpriteName;

    [Fact]
    public async Task A_cheated_win_shows_the_servers_grid_win_and_balance_and_a_cheated_wheel_lands_on_the_servers_sector()
    {
        await using var server = await SampleServer.StartAsync(Seed);
        // Both runs below use this directory. The first is closed before the second opens, which
        // then finds what the first installed.
        string data = server.NewDataDir();
        using (var run = new SampleRun(server.Content, data))
        {
            Online(run);
            EnterMachine(run);
            // One 5, at least one 1, then a closing 2: "5,1,1,2" passes, "5,2" does not.
            Assert.Matches("^5(,1)+,2$", Reports(run));
            // The screen is in the game scene, landscape.
            Assert.Equal(Framework.GameManager.GameSceneIndex, Screen(run).Scene!.BuildIndex);
            Assert.Equal((1280, 720), (run.World.Screen.Width, run.World.Screen.Height));

            run.TypeCheat("win");
            Assert.Equal("win", run.Eval<string>("return Extension.XDebug.GetCheatInput()"));
            Spin(run);
            var spin = LastSpin(server, run);
            Assert.True(spin.Result == 0 && spin.Win > 0 && spin.Lines > 0, $"the cheat gave no win: {spin}");
            // Reel 2 in row 1 is grid entry 1 * 5 + 2 = 7.
            for (int reel = 0; reel < 5; reel++)
                for (int row = 0; row < 3; row++)
                    Assert.Equal(Symbols[spin.Grid[row * 5 + reel]], Visible(run, reel, row));
            run.Step(90);
            Assert.Equal(XUtils.FormatNumberThousands(spin.Win), At(run, "Hud/WinLabel").GetComponent<Label>()!.Text);
            // Ties the answer to the stored account, so the coins check that follows holds for
            // both.
            Assert.Equal(AccountOf(server, run).Balance, spin.Balance);
            Assert.Equal(XUtils.FormatNumberThousands(spin.Balance), Coins(run));

            run.TypeCheat("wheel");
            run.Click(At(run, "Hud/SpinButton"));
            // Seeing 'turning' first proves that the wheel ran; 'closed' alone would not tell a
            // finished wheel from one that never opened.
            run.StepUntil(() => run.Eval<bool>("return Wheel.state == 'turning'"), 60000, "the wheel");
            run.StepUntil(() => State(run) == "idle" && run.Eval<bool>("return Wheel.state == 'closed'"), 60000, "the wheel's landing");
            var wheel = LastWheel(server, run);
            Assert.Equal(0, wheel.Result);
            float z = At(run, "WheelBox/Wheel").Transform.LocalEulerAngles.Z;
            // Five sectors take 72 degrees each. The angle is brought into 0 to 360 first: for
            // sector 3, -144 becomes 216, which is 72 * 3. The last argument compares to one
            // decimal place.
            Assert.Equal(72f * wheel.Sector, ((z % 360) + 360) % 360, 1);
            Assert.Equal(XUtils.FormatNumberThousands(wheel.Prize), At(run, "WheelBox/Prize").GetComponent<Label>()!.Text);
            // The sector under the pointer shows the prize paid: the faces come from the wheel configuration.
            Assert.Equal(XUtils.FormatNumberThousands(wheel.Prize), At(run, $"WheelBox/Wheel/Sector{wheel.Sector}").GetComponent<Label>()!.Text);
            // Finds the highest sector by its position, independently of the angle, so a wheel
            // laid out or turned the wrong way round fails here.
            var top = Enumerable.Range(0, 5).OrderByDescending(i => At(run, $"WheelBox/Wheel/Sector{i}").Transform.Position.Y).First();
            Assert.Equal(wheel.Sector, top);
            run.Step(90);
            Assert.Equal(XUtils.FormatNumberThousands(AccountOf(server, run).Balance), Coins(run));
            Assert.DoesNotContain(run.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);

            // The way back: the game scene goes and the lobby takes the screen again.
            run.Click(At(run, "Hud/BackButton"));
            run.StepUntil(() => run.Eval<bool>("return Extension.XUtils.GetGameManager().gameRoot == nil and Lobby.entering == false"), 600, "the lobby");
            Assert.DoesNotContain(run.World.Scenes.LoadedScenes, sc => sc.BuildIndex == Framework.GameManager.GameSceneIndex);
        }

        // A second run on the same data finds the pack installed and downloads nothing.
        using (var again = new SampleRun(server.Content, data))
        {
            Online(again);
            EnterMachine(again);
            Assert.Equal("", Reports(again));
            // Proves that the lines were being captured; otherwise the empty report list above
            // could pass for the wrong reason.
            Assert.Contains("Lobby: machine 1 is installed", again.Printed);
        }
    }

    // The top bar's coins, as shown.
    private static string Coins(SampleRun run) => run.Eval<SceneObject>("return TopBar.coinsLabel")!.GetComponent<Label>()!.Text;

    [Fact]
    public async Task A_socket_dropped_mid_spin_stops_the_reels_shows_a_tip_and_the_coins_agree_with_the_server_after_the_reconnect()
    {
        await using var server = await SampleServer.StartAsync(Seed);
        var faults = new Orchard.DevServer.Faults.FaultSet();
        // Registered with no drop set, so login and entry run normally. The test keeps the object
        // and changes it while the server is running.
        server.Host.Faults.Put("/game", faults);
        using var run = new SampleRun(server.Content, server.NewDataDir());
        Online(run);
        EnterMachine(run);

        // The connection drops at the spin's request, before any answer.
        faults.DropAfterFrames = 0;
        // Read before the click, so that any change in the count means this spin's drop.
        long drops = server.Host.Stats.Drops;
        run.Click(At(run, "Hud/SpinButton"));
        run.StepUntil(() =>
        {
            if (server.Host.Stats.Drops == drops) return false;
            // Cleared inside the condition, as soon as the drop is counted, so that the reconnect
            // is not dropped too.
            faults.DropAfterFrames = null;
            return true;
        }, 60000, "the drop");
        run.StepUntil(() => run.Eval<bool>("return Slot.aborted == true and Slot.state == 'idle'"), 60000, "the reels to stop");
        // The game's reconnect tip, in its box over the game.
        run.StepUntil(() => run.Eval<bool>("return Game.TipShown('reconnect') and TipBox.go ~= nil and Extension.XObject.IsVisible(TipBox.go)"), 6000, "the reconnect tip");
        // Every reel at rest, none still moving.
        for (int reel = 0; reel < 5; reel++)
        {
            // Reels stand 150 apart around the centre, reel 1 at x -150. The comparison is exact,
            // so a reel stopped slightly off its place fails.
            Assert.Equal(new System.Numerics.Vector3(new[] { -300f, -150, 0, 150, 300 }[reel], 0, 0), At(run, $"Machine/Reels/Reel{reel}").Transform.LocalPosition);
            Assert.Equal(MoveState.Idle, At(run, $"Machine/Reels/Reel{reel}").GetComponent<UIEndlessSwapScroll>()!.moveState);
        }

        Online(run);
        run.StepUntil(() => run.Eval<bool>("return not Game.TipShown('reconnect')"), 60000, "the tip to go");
        run.Step(120);
        // Compared with the account and not with a sum worked out here, so it holds whether or not
        // the lost spin was charged.
        Assert.Equal(XUtils.FormatNumberThousands(AccountOf(server, run).Balance), Coins(run));
        // And the next spin plays.
        Spin(run);
        run.Step(90);
        Assert.Equal(XUtils.FormatNumberThousands(LastSpin(server, run).Balance), Coins(run));
    }

    [Fact]
    public async Task A_corrupt_pack_shows_the_error_in_the_download_box_and_a_retry_after_the_server_has_it_right_enters_the_machine()
    {
        await using var server = await SampleServer.StartAsync(Seed);
        string archive = server.PackArchive;
        byte[] good = File.ReadAllBytes(archive);
        var bad = (byte[])good.Clone();
        // XOR with a value other than zero changes each of these 64 bytes and keeps the archive's
        // length, so only its content is wrong.
        for (int i = bad.Length / 3; i < bad.Length / 3 + 64; i++) bad[i] ^= 0x5a;
        File.WriteAllBytes(archive, bad);

        // A device set to Chinese: the slot's labels follow the game's texts and font.
        using var run = new SampleRun(server.Content, server.NewDataDir(), 7, "--language", "6");
        Online(run);
        // The same steps as EnterMachine up to the click. That helper would go on to wait for the
        // slot screen, which a failed download does not open.
        run.StepUntil(() => run.Eval<bool>("return Lobby ~= nil and Lobby.machines ~= nil and #Lobby.machines > 0"), 60000, "the machine list");
        run.Step(2);
        run.Click(run.Eval<SceneObject>("return Extension.XObject.Find(Lobby.list, '0')")!);
        run.StepUntil(() => run.Eval<bool>("return DownloadBox.state == 'failed'"), 60000, "the failed download");
        var box = run.Eval<SceneObject>("return DownloadBox.go")!;
        var retry = box.Transform.Find("Panel/RetryButton")!.SceneObject;
        Assert.True(XObject.IsVisible(retry));
        Assert.Equal(run.Eval<string>("return Version.T('download_damaged')"), box.Transform.Find("Panel/Status")!.SceneObject.GetComponent<Label>()!.Text);
        Assert.False(run.Eval<bool>("return Slot ~= nil and Slot.open == true"));

        File.WriteAllBytes(archive, good);
        run.Click(retry);
        run.StepUntil(() => run.Eval<bool>("return Slot ~= nil and Slot.open == true"), 60000, "the slot screen after the retry");
        // The failed attempt is 5, any number of 1s and a 3, since the damage may show before any
        // progress is reported. The retry is a full 5, 1s and 2, as in "5,1,3,5,1,1,2".
        Assert.Matches("^5(,1)*,3,5(,1)+,2$", Reports(run));
        var back = At(run, "Hud/BackButton/Label").GetComponent<Label>()!;
        Assert.Equal("zh_tw", run.Eval<string>("return Version.language"));
        Assert.Equal(run.Eval<string>("return Version.T('back')"), back.Text);
        var barFont = run.Eval<SceneObject>("return TopBar.coinsLabel")!.GetComponent<Label>()!.BitmapFont;
        Assert.NotNull(barFont);
        // Same asks for the very same font object as the top bar's, not just an equal one.
        Assert.Same(barFont, back.BitmapFont);

        // The back key leaves the machine as the Lobby button does.
        run.World.Input.ReportKey(KeyCode.Escape, true);
        run.Step();
        run.World.Input.ReportKey(KeyCode.Escape, false);
        run.StepUntil(() => run.Eval<bool>("return Extension.XUtils.GetGameManager().gameRoot == nil and Slot.open == false"), 600, "the lobby after the back key");
        // In the lobby the back key can bring up the quit question, so this shows that one press
        // only left the machine.
        Assert.False(run.Eval<bool>("return Game.TipShown('quit')"));
    }
}
