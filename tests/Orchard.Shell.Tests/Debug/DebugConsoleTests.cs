// The debug console driven through the GUI's input: what it captures, how its pages follow the log,
// what its buttons do to the game's input, the cheat text the scripts read and where its window stays.
using System.Numerics;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Shell.Debug;
using Orchard.Ui;
using static Framework.OnGUIDebugView;

namespace Orchard.Shell.Tests.Debug;

/// <summary>
/// Drives the console through ConsoleFixture: a test logs lines or sends pointer and key input,
/// steps the scene, then reads the console's state. Clicks by label use the rectangle of the last
/// drawn control, so a page must have been drawn before its controls can be clicked. The shared
/// collection keeps these classes from running in parallel, since they use one process-wide GUI
/// context.
/// </summary>
[Collection(ImmediateGuiCollection.Name)]
public class DebugConsoleTests
{
    /// <summary>
    /// Five log types fold into three levels: Assert and Exception are stored, labelled and counted
    /// as Error, level 2.
    /// </summary>
    public static TheoryData<LogType, int, string> Captures => new()
    {
        { LogType.Log, 0, "[12:00:01 Info] plain" },
        { LogType.Warning, 1, "[12:00:01 Warning] plain" },
        { LogType.Error, 2, "[12:00:01 Error] plain" },
        { LogType.Assert, 2, "[12:00:01 Error] plain" },
        { LogType.Exception, 2, "[12:00:01 Error] plain" },
    };

    [Theory, MemberData(nameof(Captures))]
    public void A_logged_line_is_captured_with_its_level_time_and_stack(LogType type, int level, string line)
    {
        using var f = new ConsoleFixture();
        f.Log(type, "plain");
        var entry = Assert.Single(f.Console.logDatas);
        Assert.Equal(level, entry.logLevel);
        Assert.Equal(line, entry.Line);
        Assert.Equal("12:00:01", entry.time);
        Assert.Equal("stack of plain", entry.stackTrace);
        Assert.Equal(1, f.Console.logCounts[level]);
        // The sum over the levels shows that the line was counted once, under no second level.
        Assert.Equal(1, f.Console.logCounts.Sum());
    }

    /// <summary>
    /// The cases cover zero padding (9:05:03 gives 09:05:03), the 24-hour clock (21, not 09) and
    /// milliseconds that are cut, not rounded: 23:59:59.999 stays 23:59:59.
    /// </summary>
    public static TheoryData<int, int, int, int, string> Stamps => new()
    {
        { 0, 0, 0, 0, "00:00:00" },
        { 9, 5, 3, 0, "09:05:03" },
        { 21, 5, 3, 0, "21:05:03" },
        { 23, 59, 59, 999, "23:59:59" },
    };

    // The stamp is the same on every machine: 24-hour, two digits, colons, whatever the culture.
    [Theory, MemberData(nameof(Stamps))]
    public void The_stamp_is_the_logging_time_as_hours_minutes_and_seconds(int hour, int minute, int second, int ms, string stamp)
    {
        using var f = new ConsoleFixture();
        // InvariantCulture is read-only, so a clone is changed. A stamp formatted with the current
        // culture would take its time separator and come out as 12.00.01.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.TimeSeparator = ".";
        culture.DateTimeFormat.PMDesignator = "pm";
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = culture;
        try
        {
            f.Now = new DateTime(2026, 5, 4, hour, minute, second, ms);
            f.Log(LogType.Log, "tick");
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
        // The culture is put back before the asserts, and also when logging throws, so later code
        // on this thread does not run under the altered one.
        var entry = Assert.Single(f.Console.logDatas);
        Assert.Equal(stamp, entry.time);
        Assert.Equal($"[{stamp} Info] tick", entry.Line);
    }

    [Fact]
    public void A_line_of_a_worker_thread_keeps_the_time_it_was_logged_when_it_arrives_a_frame_later()
    {
        using var f = new ConsoleFixture();
        // Join returns before the clock moves, so the line is written at 12:00:01 but still waits
        // to be delivered. Lines of the main thread are captured at once; those of other threads
        // arrive with the next step.
        var worker = new Thread(() => f.World.Logger.Write(LogType.Warning, "from the worker", ""));
        worker.Start();
        worker.Join();
        f.Now = f.Now.AddSeconds(4);
        Assert.Empty(f.Console.logDatas);
        f.Scene.Step();
        var entry = Assert.Single(f.Console.logDatas);
        // The stamp comes from the moment of writing: reading the clock on delivery would give
        // 12:00:05.
        Assert.Equal("12:00:01", entry.time);
        Assert.Equal("[12:00:01 Warning] from the worker", entry.Line);
        // A line of the main thread in the same frame takes its own, later time.
        f.Log(LogType.Log, "main");
        Assert.Equal("12:00:05", f.Console.logDatas[^1].time);
    }

    [Fact]
    public void A_long_line_is_cut_to_a_thousand_characters_and_keeps_its_message()
    {
        using var f = new ConsoleFixture();
        string text = new('x', 1500);
        f.Log(LogType.Log, text);
        var entry = f.Console.logDatas[0];
        // The limit counts the prefix too: "[12:00:01 Info] " takes 16 characters, which leaves
        // room for 984 of the 1500. Only Line is cut; message holds the full text.
        Assert.Equal(1000, entry.Line.Length);
        Assert.StartsWith("[12:00:01 Info] xxx", entry.Line);
        Assert.Equal(text, entry.message);
    }

    [Fact]
    public void Lines_of_four_threads_are_all_captured_on_the_next_frame()
    {
        using var f = new ConsoleFixture();
        var logger = f.World.Logger;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) logger.Write(LogType.Warning, $"t{t} {i}");
        })).ToArray();
        foreach (var t in threads) t.Start();
        // All writers finish before the step, so one frame has to deliver the whole 4 x 250 lines.
        foreach (var t in threads) t.Join();
        f.Scene.Step();
        Assert.Equal(1000, f.Console.logDatas.Count);
        Assert.Equal(1000, f.Console.logCounts[(int)OnGUIDebugView.LogLevel.Warning]);
        // A count per thread shows that no thread's lines were lost or doubled at another's
        // expense, which the total alone would not.
        for (int t = 0; t < 4; t++)
            Assert.Equal(250, f.Console.logDatas.Count(d => d.message.StartsWith($"t{t} ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_page_follows_a_reader_on_the_last_page_only()
    {
        using var f = new ConsoleFixture();
        var c = f.Console;
        // A page holds 500 entries, so these fill page 1 exactly and the next line opens page 2.
        for (int i = 0; i < 500; i++) f.Log(LogType.Log, "m" + i);
        Assert.Equal((1, 1), (c.currentPage, c.totalPage));
        Assert.Equal(500, c.ShownEntries.Count);

        f.Log(LogType.Log, "m500");
        Assert.Equal((2, 2), (c.currentPage, c.totalPage));
        // ShownEntries holds indices into the log, not entries: 500 is the 501st line, alone on
        // the new page.
        Assert.Equal(new[] { 500 }, c.ShownEntries);
        f.Scene.Step();

        // A reader sent back to page 1 (a filter change) stays there as the log grows.
        c.ToggleLevel(OnGUIDebugView.LogLevel.Warning);
        // The second toggle restores the filter, so all lines show again, but the page stays reset
        // to 1.
        c.ToggleLevel(OnGUIDebugView.LogLevel.Warning);
        Assert.Equal(1, c.currentPage);
        for (int i = 0; i < 500; i++) f.Log(LogType.Log, "n" + i);
        // 1001 lines make three pages (500 + 500 + 1). The reader was not on the last page, so the
        // current page does not move.
        Assert.Equal((1, 3), (c.currentPage, c.totalPage));
        Assert.Equal(Enumerable.Range(0, 500), c.ShownEntries);
    }

    [Fact]
    public void Hiding_info_on_page_two_returns_to_page_one_and_clearing_keeps_the_pages()
    {
        using var f = new ConsoleFixture();
        var c = f.Console;
        // Even indices are Info and odd ones Error, 300 of each over two pages.
        for (int i = 0; i < 600; i++) f.Log(i % 2 == 0 ? LogType.Log : LogType.Error, "m" + i);
        Assert.Equal(2, c.currentPage);
        f.Expand();
        f.ClickLabel("Info");
        Assert.False(c.showTypes[0]);
        Assert.Equal(1, c.currentPage);
        // Pages are cut from the whole log and filtered afterwards. Page 1 covers entries 0 to
        // 499, so it shows the 250 errors 1, 3 ... 499, although all 300 would fit on one page.
        Assert.Equal(Enumerable.Range(0, 250).Select(i => 2 * i + 1), c.ShownEntries);

        f.ClickLabel(DebugTexts.ClearLog);
        Assert.Empty(c.logDatas);
        Assert.Equal(new[] { 0, 0, 0 }, c.logCounts);
        // Clearing empties the entries and counters but leaves the page numbers as they were, so
        // the total still reads 2 with no entries.
        Assert.Equal((1, 2), (c.currentPage, c.totalPage));
        Assert.Equal(White, c.fpsColor);
    }

    [Fact]
    public void Button_colour_follows_warnings_and_errors_and_collapse_resets_it()
    {
        using var f = new ConsoleFixture();
        var c = f.Console;
        Assert.Equal(White, c.fpsColor);
        f.Log(LogType.Warning, "w");
        Assert.Equal(Yellow, c.fpsColor);
        f.Log(LogType.Error, "e");
        Assert.Equal(Red, c.fpsColor);
        f.Expand();
        f.ClickLabel(DebugTexts.Collapse);
        // Collapsing clears the error count and paints the button white, but keeps the warning
        // count. The colour is worked out again when a line is logged, so even an Info line turns
        // it yellow for the one warning left.
        Assert.False(c.isExpand);
        Assert.Equal(White, c.fpsColor);
        Assert.Equal(0, c.logCounts[2]);
        Assert.Equal(1, c.logCounts[1]);
        f.Log(LogType.Log, "i");
        Assert.Equal(Yellow, c.fpsColor);
    }

    [Fact]
    public void A_selected_entry_shows_its_stack_and_a_second_click_clears_it()
    {
        using var f = new ConsoleFixture();
        f.Log(LogType.Error, "first");
        f.Log(LogType.Log, "second");
        f.Expand();
        // The list's rows start under the button rows; the first row is the first entry.
        Assert.True(f.Console.TryGetItemRect(DebugTexts.ClearLog, out var clear));
        // Rows have no label to look up, so the point is measured from the clear button: 40 pixels
        // in from its left edge and 14 below its bottom edge.
        var firstRow = new Vector2(clear.X + 40, clear.Y + clear.Height + 14);
        f.Click(firstRow);
        f.Scene.Step();
        Assert.Equal(0, f.Console.currentLogIndex);
        // The detail box takes the top third; the list moved down under it.
        float h = f.Console.expandRect.Height - BTN_GROUP_HEIGHT - 40;
        // Selecting the entry opened the detail box above the list, so the same row is now a third
        // of the list area lower. Clicking the old spot would miss it.
        f.Click(firstRow + new Vector2(0, h / 3));
        f.Scene.Step();
        // An index of -1 means that no entry is selected.
        Assert.Equal(-1, f.Console.currentLogIndex);
    }

    /// <summary>
    /// Makes an object with the given tag that carries a UiCamera in the given state. The tests use
    /// the tags MainCamera, CameraTips and CameraScene, whose cameras the console switches off
    /// while it is expanded.
    /// </summary>
    private static UiCamera EventCamera(TestScene scene, string tag, bool enabled)
    {
        var o = scene.NewObject(tag);
        o.Tag = tag;
        o.AddComponent<Camera>();
        var camera = o.AddComponent<UiCamera>();
        camera.Enabled = enabled;
        return camera;
    }

    [Fact]
    public void Expanding_turns_the_event_cameras_off_and_collapsing_restores_each_as_it_was()
    {
        using var f = new ConsoleFixture();
        var main = EventCamera(f.Scene, "MainCamera", true);
        // This camera is off before the console expands, so switching all of them on at collapse
        // would be wrong: each needs its own remembered state.
        var tips = EventCamera(f.Scene, "CameraTips", false);
        var scene = EventCamera(f.Scene, "CameraScene", true);
        f.Expand();
        Assert.False(main.Enabled || tips.Enabled || scene.Enabled);
        // A camera can be destroyed while the console is open. Collapsing must get past it and
        // still restore the others.
        scene.SceneObject.DestroyImmediate();
        f.ClickLabel(DebugTexts.Collapse);
        Assert.True(main.Enabled);
        Assert.False(tips.Enabled);
    }

    [Fact]
    public void Closing_while_expanded_gives_the_game_its_input_back()
    {
        using var f = new ConsoleFixture();
        var main = EventCamera(f.Scene, "MainCamera", true);
        f.Expand();
        Assert.False(main.Enabled);
        f.ClickLabel("Environment");
        Assert.Equal(DebugType.Environment, f.Console.debugType);
        // Closing skips the collapse step, so it has to restore the cameras itself; otherwise the
        // game would stay without input once the console is gone.
        f.ClickLabel(DebugTexts.CloseConsole);
        Assert.True(f.Console.IsDestroyed);
        Assert.True(main.Enabled);
        Assert.Null(f.State.Live);
        // No console, no pass.
        int built = f.Gui.FramesBuilt;
        f.Scene.Step();
        // FramesBuilt stays the same over a step, so no GUI frame is built for a world whose
        // console has closed.
        Assert.Equal(built, f.Gui.FramesBuilt);
    }

    [Fact]
    public void A_press_on_the_collapsed_button_misses_the_widget_beneath_and_one_beside_it_lands()
    {
        using var f = new ConsoleFixture(width: 1280, height: 720, prepare: s => s.WithUi());
        // The console finds cameras by tag, so the scene's real UI camera gets one of the tags it
        // looks for.
        f.Scene.UiCamera.SceneObject.Tag = "MainCamera";
        // The sprite and its collider cover the whole 1280 x 720 screen, so any press that the
        // console lets through raises AnyClick.
        var sprite = f.Scene.NewSprite("under", f.Scene.NewAtlas(), "a", 1280, 720);
        sprite.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        int clicks = 0;
        f.Scene.Ui.Events.AnyClick += _ => clicks++;
        f.Scene.Step();

        f.Click(new Vector2(60, 180));   // the button "展开" of the collapsed window at (0, 100)
        Assert.Equal(0, clicks);
        Assert.True(f.Console.isExpand);
        f.Scene.Step();
        f.ClickLabel(DebugTexts.Collapse);
        Assert.Equal(0, clicks);
        // With the console collapsed the camera is on again, so from here only the button's own
        // window keeps presses from the game.
        Assert.True(f.Scene.UiCamera.Enabled);

        f.Click(new Vector2(400, 400));
        // This press proves that the counter works, so the zeros above mean blocked presses and
        // not a dead handler.
        Assert.Equal(1, clicks);
        // A drag that starts on the button's window and ends outside it still reaches nothing.
        f.Scene.Pointer.Drag(f.ToEngine(new Vector2(60, 110)), f.ToEngine(new Vector2(500, 400)));
        Assert.Equal(1, clicks);
        Assert.True(f.Scene.UiCamera.Enabled);
    }

    [Fact]
    public void Dragging_the_collapsed_button_moves_it_and_a_click_does_not()
    {
        using var f = new ConsoleFixture();
        var start = f.Console.shrinkRect;
        Assert.Equal((0f, 100f), (start.X, start.Y));   // pulled onto the screen
        // The pointer moves by (200, 200), from (5, 105) to (205, 305), and the window moves by
        // the same amount, from (0, 100) to (200, 300).
        f.Scene.Pointer.Drag(f.ToEngine(new Vector2(5, 105)), f.ToEngine(new Vector2(205, 305)));
        f.Scene.Step();
        Assert.Equal((200f, 300f), (f.Console.shrinkRect.X, f.Console.shrinkRect.Y));
        // The release at the end of a drag must not count as a click on the button, which would
        // expand the console.
        Assert.False(f.Console.isExpand);
    }

    [Fact]
    public void Typed_cheat_text_reaches_the_scripts_and_the_clear_button_empties_it()
    {
        using var f = new ConsoleFixture();
        f.Expand();
        // The cheat field is on this page, so the page must be opened before the field's label can
        // be found. The click on the field then gives it the focus for the typed text.
        f.ClickLabel("SlotOperation");
        f.ClickLabel("##cheat");
        f.World.Input.ReportText("win 5");
        f.Scene.Step(2);
        Assert.Equal("win 5", XDebug.GetCheatInput());
        f.ClickLabel(DebugTexts.ClearCheat);
        f.Scene.Step();
        Assert.Equal("", XDebug.GetCheatInput());
    }

    [Fact]
    public void The_cheat_field_pastes_from_and_copies_to_the_world_clipboard()
    {
        using var f = new ConsoleFixture();
        f.World.Clipboard.Text = "free spins";
        f.Expand();
        f.ClickLabel("SlotOperation");
        f.ClickLabel("##cheat");
        // Presses Control one frame before the key, so the GUI already sees it held when the key
        // goes down, and releases both afterwards so that the next chord starts clean.
        void Chord(KeyCode key)
        {
            f.World.Input.ReportKey(KeyCode.LeftControl, true);
            f.Scene.Step();
            f.World.Input.ReportKey(key, true);
            f.Scene.Step();
            f.World.Input.ReportKey(key, false);
            f.World.Input.ReportKey(KeyCode.LeftControl, false);
            f.Scene.Step();
        }
        Chord(KeyCode.V);
        Assert.Equal("free spins", XDebug.GetCheatInput());
        // The clipboard is emptied first, so the text found there at the end can only come from
        // the copy. Control+A selects the field's text for Control+C.
        f.World.Clipboard.Text = "";
        Chord(KeyCode.A);
        Chord(KeyCode.C);
        Assert.Equal("free spins", f.World.Clipboard.Text);
    }

    [Fact]
    public void The_cheat_text_outlives_a_closed_console_but_reads_empty_until_the_next()
    {
        using var f = new ConsoleFixture();
        // The text is kept in the world's DebugConsoleState and not in the console, which is why
        // it survives Close. GetCheatInput reads it only while a console is live.
        f.State.CheatInput = "big";
        Assert.Equal("big", XDebug.GetCheatInput());
        f.Console.Close();
        f.Scene.Step();
        Assert.Equal("", XDebug.GetCheatInput());
        var next = OnGUIDebugView.Create(f.World);
        Assert.NotSame(f.Console, next);
        Assert.Equal("big", XDebug.GetCheatInput());
        // Create returns the live console when there is one. It made a new one above because the
        // first had been closed.
        Assert.Same(next, OnGUIDebugView.Create(f.World));
    }

    [Fact]
    public void A_release_build_shows_nothing_captures_nothing_and_reads_no_cheat()
    {
        using var f = new ConsoleFixture(debug: false);
        // The text is set in the state directly, so the empty answer below comes from the debug
        // flag and not from a missing text.
        f.State.CheatInput = "big";
        f.Log(LogType.Error, "e");
        f.Scene.Step();
        Assert.Empty(f.Console.logDatas);
        Assert.Equal("", XDebug.GetCheatInput());
        // The GUI service is not even registered in this world, so nothing could have been drawn.
        Assert.False(f.World.Services.TryGet<DebugGui>(out _));
    }

    /// <summary>
    /// A button in the right or lower half keeps its distance to that edge; otherwise its position
    /// stays. 680 + 120 touches the right edge of 800, so at width 600 it goes to 480. At y 400 of
    /// 600 it has 80 below it, so at height 800 it goes to 600. Clamping follows: 300 stays in the
    /// left half, but 350 - 120 allows only 230.
    /// </summary>
    public static TheoryData<string, int, int, bool, GuiRect, int, int, GuiRect> Resizes => new()
    {
        // rotation with the button at the right edge keeps it there
        { "rotated at right edge", 800, 600, false, new GuiRect(680, 100, 120, 120), 600, 800, new GuiRect(480, 100, 120, 120) },
        { "rotated at left edge", 800, 600, false, new GuiRect(0, 400, 120, 120), 600, 800, new GuiRect(0, 600, 120, 120) },
        { "clamped into the screen", 800, 600, false, new GuiRect(-30, 700, 120, 120), 800, 600, new GuiRect(0, 480, 120, 120) },
        { "expanded keeps 40 on screen", 800, 600, true, new GuiRect(790, -900, 770, 570), 800, 600, new GuiRect(760, -530, 770, 570) },
        { "width only, right half", 800, 600, false, new GuiRect(680, 300, 120, 120), 1000, 600, new GuiRect(880, 300, 120, 120) },
        { "width only, left half", 800, 600, false, new GuiRect(100, 300, 120, 120), 1000, 600, new GuiRect(100, 300, 120, 120) },
        { "narrower, then clamped", 800, 600, false, new GuiRect(300, 300, 120, 120), 350, 600, new GuiRect(230, 300, 120, 120) },
    };

    /// <summary>
    /// The first argument only names the case. An expanded window may leave the screen except for
    /// 40 pixels: x 790 becomes 800 - 40 = 760, and y -900 becomes 40 - 570 = -530.
    /// </summary>
    [Theory, MemberData(nameof(Resizes))]
    public void CheckResize_keeps_the_window_where_it_belongs(string _, int oldW, int oldH, bool expanded, GuiRect rect, int newW, int newH, GuiRect expected)
    {
        using var f = new ConsoleFixture(width: oldW, height: oldH);
        // CheckResize compares the new size with the one stored here, so the old size is set
        // first. It changes the rectangle in place and then stores the new size for the next
        // comparison.
        f.Console.screenWidth = oldW;
        f.Console.screenHeight = oldH;
        f.Console.CheckResize(ref rect, newW, newH, expanded);
        Assert.Equal(expected, rect);
        Assert.Equal((newW, newH), (f.Console.screenWidth, f.Console.screenHeight));
    }

    [Fact]
    public void A_window_resize_moves_the_collapsed_button_with_the_right_edge()
    {
        using var f = new ConsoleFixture();
        f.Console.shrinkRect = new GuiRect(680, 100, 120, 120);
        f.Scene.Step();
        // The same rule reached through a real frame: the screen grows by 200, so the button at
        // the right edge goes from 680 to 880.
        f.Scene.WithScreen(1000, 600).Step();
        Assert.Equal(880f, f.Console.shrinkRect.X);
    }

    [Fact]
    public void The_network_page_follows_the_socket_events()
    {
        using var f = new ConsoleFixture(prepare: s => s.WithShell(typeof(NetManager)));
        var net = f.Scene.Manager<NetManager>();
        Assert.False(f.Console.isConnect);
        Assert.Equal("<color=#FF0000>未连接</color>", f.Console.ConnectionText);
        // Message counts as connected, while Exception and Disconnect both end the connection. The
        // second Connect is there so that Disconnect is tested from a connected state.
        foreach (var (state, connected) in new[] { (SocketState.Connect, true), (SocketState.Message, true), (SocketState.Exception, false), (SocketState.Connect, true), (SocketState.Disconnect, false) })
        {
            net.OnSocketEvent(state, null);
            // The page is read after a step, which gives the event time to reach the console.
            f.Scene.Step();
            Assert.Equal(connected, f.Console.isConnect);
        }
        net.OnSocketEvent(SocketState.Connect, null);
        f.Scene.Step();
        Assert.Equal("<color=#00FF00>已连接</color>", f.Console.ConnectionText);
    }

    [Fact]
    public void The_expanded_console_draws_its_title_and_page_rows_with_the_font_atlas()
    {
        using var f = new ConsoleFixture();
        // 2000 lines make four full pages, so the page being drawn holds 500 rows, many more than
        // fit in the window.
        for (int i = 0; i < 2000; i++) f.Log(LogType.Log, "row " + i);
        f.Expand();
        var data = f.Gui.DrawData();
        Assert.True(data.Valid);
        Assert.True(data.CmdListsCount > 0);
        // Only the rows in view are laid out: far fewer vertices than 500 rows of text would need.
        Assert.InRange(data.TotalVtxCount, 200, 20000);
        Assert.Equal(new Vector2(800, 600), data.DisplaySize);
    }

    [Fact]
    public void The_memory_page_reports_reserved_allocated_and_unused_memory()
    {
        using var f = new ConsoleFixture();
        var lines = f.Console.MemoryLines();
        Assert.Equal(6, lines.Count);
        Assert.StartsWith("FPS：", lines[0]);
        // Takes the digits between the full-width colon and the two-character unit, so a line
        // ending in "：12MB" gives 12. A changed label is harmless, but a longer unit would make
        // the parse throw.
        long Mb(string line) => long.Parse(line[(line.IndexOf('：') + 1)..^2]);
        long reserved = Mb(lines[1]), allocated = Mb(lines[2]), unused = Mb(lines[3]);
        Assert.True(allocated > 0);
        // The three figures are whole megabytes, so their difference may be off by one. Max covers
        // an allocated figure above the reserved one, where unused should be about zero.
        Assert.InRange(unused, Math.Max(0, reserved - allocated) - 1, Math.Max(0, reserved - allocated) + 1);
        Assert.StartsWith("托管堆总量：", lines[4]);
        Assert.True(Mb(lines[4]) >= 0 && Mb(lines[5]) >= 0);
    }
}

/// <summary>
/// Covers the console's script line: Submit queues a line and records it in the history, the next
/// scene step runs it in the game's Lua state, and Output receives an echo followed by the results
/// or the error.
/// </summary>
[Collection(ImmediateGuiCollection.Name)]
public class ConsoleScriptLineTests
{
    /// <summary>
    /// Each case gives the lines to submit, a text that the last answer must contain and whether it
    /// is an error. Bare expressions print their values, one per row, and "x = 5" followed by "x"
    /// shows that globals last from line to line.
    /// </summary>
    public static TheoryData<string[], string, bool> Lines => new()
    {
        { new[] { "1+1" }, "2", false },
        { new[] { "x = 5", "x" }, "5", false },
        { new[] { "print('a', 1)" }, "a\t1", false },
        { new[] { "'a' .. 'b', nil, 3" }, "ab\nnil\n3", false },
        { new[] { "1 +" }, "console:1:", true },
        { new[] { "error('boom')" }, "boom", true },
        { new[] { "local t = nil; return t.field" }, "stack traceback", true },
    };

    [Theory, MemberData(nameof(Lines))]
    public void A_line_runs_in_the_game_state_on_the_next_update(string[] lines, string expected, bool error)
    {
        using var f = new ConsoleFixture(prepare: s => s.WithLua());
        foreach (var line in lines) f.Console.Lua.Submit(line);
        // Submit only queues: nothing runs and nothing is echoed until the step.
        Assert.Empty(f.Console.Lua.Output);
        f.Scene.Step();
        Assert.Equal(0, f.Console.Lua.Pending);
        var output = f.Console.Lua.Output;
        // Every submitted line is echoed with a leading "> ". What follows the last echo is the
        // answer to the last line, so for "x = 5", "x" only the "5" is compared.
        int last = output.Select((o, i) => (o, i)).Last(p => p.o.Text.StartsWith("> ", StringComparison.Ordinal)).i;
        var answer = string.Join("\n", output.Skip(last + 1).Select(o => o.Text));
        Assert.Contains(expected, answer);
        // The error flag is checked on each row of the answer, so every row of a multi-row
        // traceback must carry it.
        Assert.All(output.Skip(last + 1), o => Assert.Equal(error, o.Error));
        Assert.Equal(lines, f.Console.Lua.History);
    }

    [Fact]
    public void A_line_typed_into_the_field_and_entered_runs_and_empties_the_field()
    {
        using var f = new ConsoleFixture(prepare: s => s.WithLua());
        f.Expand();
        f.ClickLabel("Lua");
        f.ClickLabel("##lua");
        f.World.Input.ReportText("2*21");
        f.Scene.Step();
        // Press and release are reported in separate frames, so the GUI sees the key go down
        // before it comes up.
        f.World.Input.ReportKey(KeyCode.Return, true);
        f.Scene.Step();
        f.World.Input.ReportKey(KeyCode.Return, false);
        // The extra frame leaves time for the line to run and for the emptied field to take the
        // focus again.
        f.Scene.Step(2);
        Assert.Equal(new[] { "2*21" }, f.Console.Lua.History);
        Assert.Equal(("42", false), f.Console.Lua.Output[^1]);
        // The next line goes into the fresh field that took the focus.
        f.World.Input.ReportText("x=1");
        f.Scene.Step();
        f.World.Input.ReportKey(KeyCode.Return, true);
        f.Scene.Step();
        f.World.Input.ReportKey(KeyCode.Return, false);
        f.Scene.Step(2);
        Assert.Equal(new[] { "2*21", "x=1" }, f.Console.Lua.History);
    }

    // A walk over the history "1+1", "x=5": each step is "up", "down" or "=TEXT" (the field
    // edited to TEXT); after each up or down the field shows the next expected text.
    public static TheoryData<string[], string[]> Walks => new()
    {
        // up from a half-typed line to the oldest and past it, back down to the half-typed line
        { new[] { "=dra", "up", "up", "up", "down", "down", "down" }, new[] { "x=5", "1+1", "1+1", "x=5", "dra", "dra" } },
        // down at the bottom does nothing
        { new[] { "=typed", "down", "up", "down" }, new[] { "typed", "x=5", "typed" } },
        // an edited older line is not kept: going down gives the newer line, then the draft
        { new[] { "up", "up", "=1+1 edited", "down", "down" }, new[] { "x=5", "1+1", "x=5", "" } },
    };

    /// <summary>
    /// An "=TEXT" step changes the field and records nothing, so the first walk has seven steps but
    /// six expected texts. Its third up finds nothing older and stays on "1+1", and its last down
    /// stays on the draft "dra".
    /// </summary>
    [Theory, MemberData(nameof(Walks))]
    public void The_script_line_history_walks_older_and_newer_and_keeps_the_line_being_typed(string[] steps, string[] shown)
    {
        // No world is needed: Submit records the history at once, even though these lines are
        // never run.
        var lua = new LuaEvaluator();
        lua.Submit("1+1");
        lua.Submit("x=5");
        string field = "";
        var seen = new List<string>();
        foreach (var step in steps)
        {
            if (step.StartsWith('=')) { field = step[1..]; continue; }
            // Recall is given the field's current text so that it can keep the unfinished line
            // when a walk starts. A null answer means there is nothing to show, and the field
            // stays as it is.
            field = lua.Recall(step == "up", field) ?? field;
            seen.Add(field);
        }
        Assert.Equal(shown, seen);
        Assert.Null(new LuaEvaluator().Recall(true, "alone"));
    }

    [Fact]
    public void Up_and_down_in_the_script_field_bring_back_entered_lines_and_then_the_edit_in_progress()
    {
        using var f = new ConsoleFixture(prepare: s => s.WithLua());
        f.Expand();
        f.ClickLabel("Lua");
        f.ClickLabel("##lua");
        void Key(KeyCode key)
        {
            f.World.Input.ReportKey(key, true);
            f.Scene.Step();
            f.World.Input.ReportKey(key, false);
            f.Scene.Step();
        }
        void Type(string text)
        {
            f.World.Input.ReportText(text);
            f.Scene.Step();
        }
        // Waits one frame more than Key does; text typed before the fresh field has the focus
        // would be lost.
        void Enter()
        {
            Key(KeyCode.Return);
            f.Scene.Step();   // the fresh field takes the focus
        }
        Type("1+1");
        Enter();
        Type("x=5");
        Enter();
        Type("x*");
        Key(KeyCode.UpArrow);
        Key(KeyCode.UpArrow);
        // The recalled line is in the field, the cursor at its end: typing goes on from there.
        Type("0");
        Enter();
        // Two steps up from the draft "x*" pass "x=5" and reach "1+1". The typed 0 makes it
        // "1+10", which is entered as a new line and leaves the old entry unchanged.
        Assert.Equal(new[] { "1+1", "x=5", "1+10" }, f.Console.Lua.History);
        Assert.Equal(("11", false), f.Console.Lua.Output[^1]);

        // A fresh line typed, up to the last entry and down again: the typed line is back.
        Type("x*");
        Key(KeyCode.UpArrow);
        Key(KeyCode.DownArrow);
        Type("3");
        Enter();
        Assert.Equal("x*3", f.Console.Lua.History[^1]);
        // x is still 5 from the second line entered, so the restored "x*" with the typed 3 gives
        // 15.
        Assert.Equal(("15", false), f.Console.Lua.Output[^1]);
    }

    [Fact]
    public void Output_keeps_the_last_thousand_lines()
    {
        using var f = new ConsoleFixture(prepare: s => s.WithLua());
        f.Console.Lua.Submit("for i = 1, 1200 do print(i) end");
        f.Scene.Step();
        var output = f.Console.Lua.Output;
        // 1200 printed lines exceed the limit, so the count ends exactly on it. The last row being
        // 1200 shows that lines are dropped from the oldest end.
        Assert.Equal(LuaEvaluator.MaxOutputLines, output.Count);
        Assert.Equal("1200", output[^1].Text);
    }
}

/// <summary>
/// Covers the Scene page and its inspector, which selects an object by path or by a press on the
/// screen, describes it and edits its widget. Both tests start from Board and use the UI camera
/// that the console switches on and off.
/// </summary>
[Collection(ImmediateGuiCollection.Name)]
public class ConsoleSceneTabTests
{
    /// <summary>
    /// Builds two sprites centred on a 1280 x 720 screen: a 100 x 100 one at depth 5 over a 400 x
    /// 300 one at depth 1. Both have colliders, so a press in the middle hits both. The fixture is
    /// handed to the caller, who must dispose it.
    /// </summary>
    private static (ConsoleFixture F, Sprite Lower, Sprite Upper) Board()
    {
        var f = new ConsoleFixture(width: 1280, height: 720, prepare: s => s.WithUi());
        f.Scene.UiCamera.SceneObject.Tag = "MainCamera";
        var atlas = f.Scene.NewAtlas();
        var lower = f.Scene.NewSprite("lower", atlas, "a", 400, 300);
        lower.Depth = 1;
        lower.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        var upper = f.Scene.NewSprite("upper", atlas, "a", 100, 100);
        upper.Depth = 5;
        upper.SceneObject.AddComponent<BoxCollider>().ResizeToWidget();
        f.Scene.Step();
        return (f, lower, upper);
    }

    [Fact]
    public void An_object_selected_by_path_shows_its_widget_and_its_width_can_be_edited()
    {
        var (f, lower, _) = Board();
        // A variable from a tuple cannot be declared with using, so this second name takes over
        // disposing the fixture.
        using var _f = f;
        var inspector = f.Console.Inspector;
        // A path that matches nothing gives false instead of throwing.
        Assert.False(inspector.SelectPath("UIRoot/missing"));
        Assert.True(inspector.SelectPath("UIRoot/lower"));
        Assert.Same(lower.SceneObject, inspector.Selected);
        var lines = inspector.Describe();
        Assert.Contains("name: lower", lines);
        Assert.Contains("  size: 400 x 300", lines);
        Assert.Contains("  sprite: a", lines);
        Assert.Contains(lines, l => l.StartsWith("Sprite", StringComparison.Ordinal) && l.EndsWith("[on]", StringComparison.Ordinal));

        f.Expand();
        f.ClickLabel("Scene");
        Assert.True(f.Console.TryGetItemRect("width", out var field));
        // Pressed 20 pixels in from the field's left edge, where ClickLabel would press its
        // centre. The typed 240 replaces the old 400 instead of being added to it, and the width
        // is checked after Return.
        f.Click(new Vector2(field.X + 20, field.Center.Y));
        f.World.Input.ReportText("240");
        f.Scene.Step();
        f.World.Input.ReportKey(KeyCode.Return, true);
        f.Scene.Step();
        f.World.Input.ReportKey(KeyCode.Return, false);
        f.Scene.Step();
        Assert.Equal(240, lower.Width);
        // The selection is outlined where the widget is on screen (centred, 240 x 300).
        var outline = inspector.OutlineRect();
        Assert.NotNull(outline);
        // A centred widget of 240 x 300 starts at (1280 - 240) / 2 = 520 and (720 - 300) / 2 =
        // 210. The outline is computed in floats, so each part is rounded before the exact
        // comparison.
        Assert.Equal(new GuiRect(520, 210, 240, 300), outline.Value with { X = MathF.Round(outline.Value.X), Y = MathF.Round(outline.Value.Y), Width = MathF.Round(outline.Value.Width), Height = MathF.Round(outline.Value.Height) });
    }

    [Fact]
    public void Pick_mode_selects_the_topmost_widget_under_the_next_press_which_the_game_does_not_get()
    {
        var (f, _, upper) = Board();
        using var _f = f;
        int clicks = 0;
        f.Scene.Ui.Events.AnyClick += _ => clicks++;
        f.Expand();
        f.ClickLabel("Scene");
        f.ClickLabel("Pick");
        Assert.True(f.Console.Inspector.Picking);
        // Picking collapses the window so that it does not cover the widgets. The next press makes
        // the selection, ends the mode and expands the console on the Scene page again.
        Assert.False(f.Console.isExpand);
        // The centre of the screen lies inside both sprites, so the one with the greater depth has
        // to win.
        f.Click(new Vector2(640, 360));
        Assert.Same(upper.SceneObject, f.Console.Inspector.Selected);
        Assert.False(f.Console.Inspector.Picking);
        Assert.True(f.Console.isExpand);
        Assert.Equal(DebugType.Scene, f.Console.debugType);
        Assert.Equal(0, clicks);
        f.ClickLabel(DebugTexts.Collapse);
        // Pick mode collapsed and expanded the console once more in between; the camera's state
        // from before the first expansion must survive that.
        Assert.True(f.Scene.UiCamera.Enabled);
    }
}
