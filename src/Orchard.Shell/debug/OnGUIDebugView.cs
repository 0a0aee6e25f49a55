// The on-screen console of debug runs: a small draggable button that expands into pages of the
// captured log, the network, memory, the system, the environment and the slot cheat field. It is
// drawn with the immediate-mode GUI, apart from the widget toolkit, whose event cameras it
// switches off while it is expanded.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Extension;
using ImGuiNET;
using Orchard.Engine;
using Orchard.Shell.Debug;
using Orchard.Ui;

namespace Framework;

/// <summary>A rectangle in GUI pixels, origin at the top left.</summary>
public record struct GuiRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// Half the size is added to the top-left corner: (10, 20, 100, 60) gives (60, 50).
    /// </summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}

/// <summary>One captured log message.</summary>
public sealed class LogData
{
    public string time = "";
    /// <summary>
    /// A LogLevel value kept as an int, because it indexes the count, filter, name and colour
    /// arrays of the view.
    /// </summary>
    public int logLevel;
    public string message = "";
    public string stackTrace = "";

    /// <summary>The list row, formatted once at capture.</summary>
    public string Line { get; internal set; } = "";
}

/// <summary>
/// Awake hooks the view to the world's log and to DebugGui, and does so only in debug runs. From
/// then on LogHandler collects entries, Update does the timed work and runs queued script lines,
/// OnGui draws either the small button or the pages, and GuardPress runs in its own frame slot
/// before the widget toolkit sees the press. All of them share isExpand, the two rectangles and the
/// lists of switched-off cameras, so any way out of the expanded state has to put the cameras back.
/// </summary>
public sealed unsafe class OnGUIDebugView : Behaviour, IDebugGuiClient
{
    /// <summary>
    /// The values are array indices into _logCounts, _showTypes, LevelNames and LOG_COLORS, so a
    /// new level needs an entry in each of them and a larger LOG_LEVEL_CNT.
    /// </summary>
    public enum LogLevel { Info = 0, Warning = 1, Error = 2 }

    /// <summary>
    /// The values must follow the order of TabNames: the tab row casts its loop index straight to
    /// this type, and PageBody picks the page from it.
    /// </summary>
    public enum DebugType { Console = 0, Network = 1, Memory = 2, System = 3, Environment = 4, SlotOperation = 5, Lua = 6, Scene = 7 }

    public const int BUFFER = 40;
    public const int BTN_WIDTH = 100;
    public const int BTN_HEIGHT = 60;
    /// <summary>
    /// Three rows of BTN_HEIGHT: the collapse button, the tabs, and the row of buttons at the top
    /// of the console page.
    /// </summary>
    public const int BTN_GROUP_HEIGHT = 180;
    public const int SHRINK_WIDTH = 120;
    public const int SHRINK_HEIGHT = 120;
    public const int SCROLL_BAR_WIDTH = 80;
    /// <summary>
    /// Counts captured entries before the level filter, so a page with hidden levels lists fewer
    /// rows than this.
    /// </summary>
    public const int LOG_PAGE_SIZE = 500;
    public const int LOG_LEVEL_CNT = 3;
    public const int INPUT_WIDTH = 100;
    public const int INPUT_HEIGHT = 40;
    /// <summary>
    /// Limits only the list row, in UTF-16 units; the detail box shows the whole message.
    /// </summary>
    public const int LINE_LIMIT = 1000;
    private const float StripHeight = 20;

    public static readonly Vector4 White = new(1, 1, 1, 1);
    public static readonly Vector4 Yellow = new(1, 0.92f, 0.016f, 1);
    public static readonly Vector4 Red = new(1, 0, 0, 1);
    public static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Vector4[] LOG_COLORS = { White, Yellow, Red };
    private static readonly Vector4 Green = new(0, 1, 0, 1);
    private static readonly Vector4 CheatBackground = new(0.2f, 0.2f, 0.2f, 1);

    /// <summary>
    /// Tags of the objects whose UiCamera is switched off while the console is expanded or a press
    /// is being guarded. A tag with no object, or an object without a UiCamera, is passed over.
    /// </summary>
    private static readonly string[] CameraTags = { "CameraScene", "CameraTips", "CameraPortrait", "MainCamera", "CameraFrame" };
    private static readonly string[] LevelNames = { "Info", "Warning", "Error" };
    private static readonly string[] TabNames = { "Console", "Network", "Memory", "System", "Environment", "SlotOperation", "Lua", "Scene" };

    public readonly string title = DebugTexts.Title;

    /// <summary>
    /// True from a debug-run Awake until OnDestroy. While it is false _state may be null, so the
    /// frame methods test this flag before anything else.
    /// </summary>
    private bool _active;
    private DebugConsoleState _state = null!;
    private readonly List<LogData> _logDatas = new();
    private readonly int[] _logCounts = new int[LOG_LEVEL_CNT];
    private readonly bool[] _showTypes = { true, true, true };
    /// <summary>
    /// A cache of indices into _logDatas for the page _shownPage. It is current only while
    /// _shownDirty is false and _shownPage equals currentPage; RefreshShown rebuilds it otherwise.
    /// </summary>
    private readonly List<int> _shown = new();
    private bool _shownDirty = true;
    private int _shownPage = -1;
    private readonly string[] _levelLabels = new string[LOG_LEVEL_CNT];
    /// <summary>
    /// Counts the cached labels were built for; -1 matches no real count, so each label is built on
    /// its first draw.
    /// </summary>
    private readonly int[] _levelLabelCounts = { -1, -1, -1 };
    private string _pageLabel = "";
    private int _pageLabelFor = -1;
    /// <summary>
    /// Filled by Expand with each camera's former state and emptied by RestoreCameras, so an empty
    /// list means there is nothing to put back.
    /// </summary>
    private readonly List<(UiCamera Camera, bool Enabled)> _cameraStates = new();
    private readonly Dictionary<string, GuiRect> _itemRects = new();
    private bool _scrollPending;
    private SystemFacts? _facts;
    private readonly LuaEvaluator _lua = new();
    private SceneInspector? _inspector;
    private string _luaLine = "";
    private string _luaFieldId = "##lua0";
    private int _luaSubmitted;
    private bool _luaFocus;
    private int _luaShownLines;
    private string[]? _memoryLines;
    private double _memoryAt = double.NegativeInfinity;

    public bool isExpand;
    /// <summary>
    /// Starts off the left edge; the first collapsed pass clamps X from -120 to 0 in CheckResize.
    /// </summary>
    public GuiRect shrinkRect = new(-SHRINK_WIDTH, 100, SHRINK_WIDTH, SHRINK_HEIGHT);
    /// <summary>
    /// Only the position lasts from pass to pass; OnGui takes the size from the screen each time.
    /// </summary>
    public GuiRect expandRect;
    public int screenWidth, screenHeight;
    public DebugType debugType = DebugType.Console;
    /// <summary>
    /// An index into _logDatas, not into the filtered rows, so it stays on the same entry when a
    /// level is toggled. -1 means no entry is selected.
    /// </summary>
    public int currentLogIndex = -1;
    /// <summary>
    /// Pages count from 1, and an empty log still has one page.
    /// </summary>
    public int currentPage = 1, totalPage = 1;
    public Vector2 logScroll, detailScroll, systemScroll;
    public bool isConnect;
    public Vector4 fpsColor = White;
    public int fps;
    private int _frame;
    private double _fpsRefreshTime;

    /// <summary>Makes the console of the current world when there is none; returns the live one.</summary>
    public static OnGUIDebugView Create() => Create(World.Current);

    /// <summary>
    /// Creates a console only if the state has no live one. Live is already null once destruction
    /// is pending, so calling this right after Close makes a new console, which picks up the cheat
    /// text kept in the state.
    /// </summary>
    public static OnGUIDebugView Create(World world)
    {
        var state = DebugConsoleState.Of(world);
        if (state.Live is { } live) return live;
        var go = new SceneObject(world, "_debug");
        var console = go.AddComponent<OnGUIDebugView>();
        state.Instance = console;
        return console;
    }

    /// <summary>
    /// Reads the stored text whether or not a console is live, unlike the scripts' reader set up in
    /// DebugConsoleState, which yields null without one. With no current world the result is empty.
    /// </summary>
    public static string GetCheatInput() => World.CurrentOrNull is { } w ? DebugConsoleState.Of(w).CheatInput : "";

    // ---- state the pages show ----

    public IReadOnlyList<LogData> logDatas => _logDatas;
    public IReadOnlyList<int> logCounts => _logCounts;
    public IReadOnlyList<bool> showTypes => _showTypes;

    /// <summary>The indices of the entries the current page lists, in order.</summary>
    public IReadOnlyList<int> ShownEntries
    {
        // Hands out the cache itself, which is refilled in place; a caller that needs the indices
        // after a page or filter change must copy them.
        get { RefreshShown(); return _shown; }
    }

    /// <summary>Where a labelled control was drawn in the last pass (screen pixels, top left).</summary>
    public bool TryGetItemRect(string label, out GuiRect rect) => _itemRects.TryGetValue(label, out rect);

    public string ConnectionText => isConnect ? "<color=#00FF00>" + DebugTexts.Connected + "</color>" : "<color=#FF0000>" + DebugTexts.NotConnected + "</color>";

    // ---- lifecycle ----

    private ShellContext? _shell;

    // Looked up once: the lookup allocates, and the frame should not.
    private ShellContext Shell => _shell is { IsDisposed: false } s ? s : _shell = ShellContext.Of(World);

    private bool IsDebug => Shell.Config.IsDebug;

    /// <summary>
    /// Outside debug runs it returns before hooking anything, so the component exists but captures
    /// and draws nothing. Whatever is hooked here has to be undone in OnDestroy.
    /// </summary>
    protected override void Awake()
    {
        if (!IsDebug) return;
        _active = true;
        _state = DebugConsoleState.Of(World);
        screenWidth = World.Screen.Width;
        screenHeight = World.Screen.Height;
        // A margin of 15 pixels on each side, hence 30 off both width and height.
        expandRect = new GuiRect(15, 15, screenWidth - 30, screenHeight - 30);
        currentPage = totalPage = 1;
        _fpsRefreshTime = World.Time.RealtimeAsDouble;
        World.Logger.MessageLogged += LogHandler;
        DebugGui.Of(World).Add(this);
    }

    /// <summary>
    /// Undoes Awake, and runs its body only if Awake completed it. Cameras come back from both
    /// lists, since the object can go while the console is expanded or while a press is still held.
    /// After Close the first list is already empty, so restoring again changes nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_active) return;
        if (isExpand) RestoreCameras();
        foreach (var (camera, enabled) in _guarded)
            if (!camera.IsDestroyed) camera.Enabled = enabled;
        _guarded.Clear();
        _active = false;
        World.Logger.MessageLogged -= LogHandler;
        // TryGet is used because Of would build a new GUI, with its native context and fonts, when
        // the world has already dropped the old one.
        if (World.Services.TryGet<DebugGui>(out var gui)) gui.Remove(this);
    }

    // ---- capture ----

    // The time is the moment the line was logged (a line of another thread arrives a frame later).
    private void LogHandler(string condition, string stackTrace, LogType type, DateTime loggedAt)
    {
        // Anything that is neither a plain log nor a warning counts as an error, so exceptions
        // land there too.
        int level = type switch
        {
            LogType.Warning => (int)LogLevel.Warning,
            LogType.Log => (int)LogLevel.Info,
            _ => (int)LogLevel.Error,
        };
        var data = new LogData
        {
            time = loggedAt.ToString("HH:mm:ss", CultureInfo.InvariantCulture),
            logLevel = level,
            message = condition ?? "",
            stackTrace = stackTrace ?? "",
        };
        string line = string.Format(CultureInfo.InvariantCulture, "[{0} {1}] {2}", data.time, LevelNames[level], data.message);
        // Cut before the line breaks are replaced, so that a huge message is not scanned and
        // copied whole a second time.
        if (line.Length > LINE_LIMIT) line = line.Substring(0, LINE_LIMIT);
        // One row per entry keeps the rows of equal height for the list clipper.
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) line = line.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        data.Line = line;
        _logCounts[level]++;

        int index = _logDatas.Count;
        _logDatas.Add(data);
        int previousTotal = totalPage;
        // Rounds up: 500 entries give 999 / 500 = 1 page, and 501 give 1000 / 500 = 2.
        totalPage = (_logDatas.Count + LOG_PAGE_SIZE - 1) / LOG_PAGE_SIZE;
        // A reader on the last page follows the log onto a new one; a reader on an earlier page
        // stays put. The old total has to be saved before it is recomputed, or the last page could
        // not be recognised.
        if (currentPage == previousTotal) currentPage = totalPage;
        // When the cache already covers the page this entry falls on, the index is just appended,
        // which saves a rebuild for each logged line. In the other cases the cache is marked
        // stale. Entry 501, at index 500, moves a reader from page 1 to page 2, so _shownPage no
        // longer matches and a rebuild follows.
        if (!_shownDirty && _shownPage == currentPage && index >= (currentPage - 1) * LOG_PAGE_SIZE && index < currentPage * LOG_PAGE_SIZE)
        {
            if (_showTypes[level]) _shown.Add(index);
        }
        else _shownDirty = true;

        // Errors are tested after warnings so that red wins. The colour is worked out from the
        // counts again at every captured line, which is why Collapse has to zero the error count
        // as well as the colour.
        if (_logCounts[(int)LogLevel.Warning] > 0) fpsColor = Yellow;
        if (_logCounts[(int)LogLevel.Error] > 0) fpsColor = Red;
    }

    /// <summary>
    /// Cuts the page out of the unfiltered log first and then drops the hidden levels. With 620
    /// entries, page 2 covers indices 500 to 619, however many of them are shown.
    /// </summary>
    private void RefreshShown()
    {
        if (!_shownDirty && _shownPage == currentPage) return;
        _shown.Clear();
        int start = (currentPage - 1) * LOG_PAGE_SIZE, end = Math.Min(currentPage * LOG_PAGE_SIZE, _logDatas.Count);
        for (int i = Math.Max(0, start); i < end; i++)
            if (_showTypes[_logDatas[i].logLevel]) _shown.Add(i);
        _shownPage = currentPage;
        _shownDirty = false;
    }

    // ---- actions of the buttons ----

    public void Expand()
    {
        // Meant to be called while collapsed: it records the cameras' present state as the one to
        // return to, and then turns them off.
        isExpand = true;
        _cameraStates.Clear();
        // Cameras held off by a press in progress are recorded as they were before it.
        foreach (var (camera, enabled) in _guarded)
            if (!camera.IsDestroyed) camera.Enabled = enabled;
        _guarded.Clear();
        _guarding = false;
        foreach (var tag in CameraTags)
        {
            var camera = World.Scenes.FindWithTag(tag)?.GetComponent<UiCamera>();
            if (camera is null) continue;
            // A camera that is already off is recorded too, so that RestoreCameras leaves it off.
            _cameraStates.Add((camera, camera.Enabled));
            camera.Enabled = false;
        }
    }

    /// <summary>
    /// The entries stay in the log; only the button's tint and the error count start over. Without
    /// zeroing the count, the next captured line of any level would turn the button red again.
    /// </summary>
    public void Collapse()
    {
        isExpand = false;
        fpsColor = White;
        _logCounts[(int)LogLevel.Error] = 0;
        RestoreCameras();
    }

    // While a press that began over the collapsed button is held, the event cameras are off, so
    // neither the press nor its release reaches the widget beneath.
    private readonly List<(UiCamera Camera, bool Enabled)> _guarded = new();
    /// <summary>
    /// Kept apart from the list, because a guarded press may find no enabled camera and still has
    /// to last until the button is released.
    /// </summary>
    private bool _guarding;

    /// <summary>
    /// Called once per frame by DebugConsoleState's PressGuard. A press over the collapsed button,
    /// or one made while the inspector is picking, switches the event cameras off; they come back
    /// in the first frame the button is no longer held.
    /// </summary>
    internal void GuardPress()
    {
        if (!_active) return;
        var input = World.Input;
        if (_guarding)
        {
            if (input.GetMouseButton(0)) return;
            foreach (var (camera, enabled) in _guarded)
                if (!camera.IsDestroyed) camera.Enabled = enabled;
            _guarded.Clear();
            _guarding = false;
            return;
        }
        if (isExpand || !input.GetMouseButtonDown(0)) return;
        var p = input.MousePosition;
        // Input counts Y from the bottom and shrinkRect from the top. On a screen 720 high, a
        // pointer at Y 600 becomes 120, which lies inside a button spanning 100 to 220. The right
        // and bottom edges do not belong to the button.
        float x = p.X, y = World.Screen.Height - p.Y;
        var r = shrinkRect;
        bool overButton = x >= r.X && y >= r.Y && x < r.X + r.Width && y < r.Y + r.Height;
        // The button wins over picking, so the console can still be opened by hand while a pick is
        // awaited.
        bool pick = !overButton && _inspector is { Picking: true };
        if (!overButton && !pick) return;
        // The pick comes before the cameras are switched off, and takes the engine's own bottom-up
        // position, not the flipped one.
        if (pick) _inspector!.PickAt(new Vector2(p.X, p.Y));
        _guarding = true;
        foreach (var tag in CameraTags)
        {
            var camera = World.Scenes.FindWithTag(tag)?.GetComponent<UiCamera>();
            // Only enabled cameras are held, so putting them back cannot turn on one the game had
            // off.
            if (camera is null || !camera.Enabled) continue;
            _guarded.Add((camera, true));
            camera.Enabled = false;
        }
        if (pick)
        {
            // Expand first returns the cameras just guarded and clears _guarding, then records and
            // disables them itself. Its list therefore holds their true states, and they stay off
            // until the console collapses, not just until the release.
            Expand();
            debugType = DebugType.Scene;
        }
    }

    /// <summary>
    /// Destroyed cameras are skipped, as a scene may have gone while the console was open. The list
    /// is emptied, which makes a second call harmless.
    /// </summary>
    private void RestoreCameras()
    {
        foreach (var (camera, enabled) in _cameraStates)
            if (!camera.IsDestroyed) camera.Enabled = enabled;
        _cameraStates.Clear();
    }

    /// <summary>
    /// The selection must go with the entries, since it is an index into the list being emptied.
    /// </summary>
    public void ClearLog()
    {
        _logDatas.Clear();
        Array.Clear(_logCounts);
        currentLogIndex = -1;
        fpsColor = White;
        _shownDirty = true;
    }

    /// <summary>
    /// Goes back to the first page and marks the row cache stale, because the cached indices were
    /// chosen with the old filter.
    /// </summary>
    public void ToggleLevel(LogLevel level)
    {
        _showTypes[(int)level] = !_showTypes[(int)level];
        currentPage = 1;
        _shownDirty = true;
    }

    /// <summary>
    /// Selecting the selected entry again clears the selection, which closes the detail box.
    /// </summary>
    public void Select(int index) => currentLogIndex = currentLogIndex == index ? -1 : index;

    /// <summary>
    /// Puts the cameras back at once and leaves the rest to OnDestroy. Until that runs, OnGui sees
    /// the pending destruction and draws nothing.
    /// </summary>
    public void Close()
    {
        if (isExpand) RestoreCameras();
        _cameraStates.Clear();
        World.Destroy(SceneObject);
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!_active) return;
        var now = World.Time.RealtimeAsDouble;
        if (isExpand)
        {
            _frame++;
            double elapsed = now - _fpsRefreshTime;
            if (elapsed >= 1)
            {
                // The average over the whole interval, cut to an integer: 61 frames in 1.02
                // seconds give 59. Frames are counted only while the console is expanded.
                fps = (int)(_frame / elapsed);
                _frame = 0;
                _fpsRefreshTime = now;
            }
        }
        var input = World.Input;
        // With two or more fingers down, the first one scrolls the log list. Moving it 10 pixels
        // to the right takes 10 off the X offset, so the rows follow the finger.
        if (input.TouchCount >= 2)
        {
            var first = input.GetTouch(0);
            if (first.Phase == TouchPhase.Moved)
            {
                logScroll.X -= first.DeltaPosition.X;
                logScroll.Y += first.DeltaPosition.Y;
                // The GUI pass runs later, so the offset waits here until ConsolePage applies it.
                // Applying it without this flag in every pass would fight the wheel and the scroll
                // bar.
                _scrollPending = true;
            }
        }
        // While the shell has no network object, the last known state is kept.
        if (Shell.Net is { } net) isConnect = net.IsConnected;
        // Lines typed during a GUI pass run here, in an update. With no script state RunPending
        // still empties the queue and reports an error for each line.
        if (_lua.Pending > 0) _lua.RunPending(Shell.Script?.lua);
    }

    /// <summary>The scene tab's inspector.</summary>
    public SceneInspector Inspector => _inspector ??= new SceneInspector(World);

    /// <summary>The script line's evaluator: history and output lines.</summary>
    public LuaEvaluator Lua => _lua;

    /// <summary>
    /// Keeps <paramref name="rect"/> on a screen of the given size. A size change moves it by the
    /// change on each axis that changed where it sat past the middle, then it is clamped.
    /// </summary>
    public void CheckResize(ref GuiRect rect, int width, int height, bool expanded)
    {
        // If the width goes from 1000 to 1200, a rectangle at X 600 sits at 0.6 of the old width
        // and moves to 800, keeping its distance from the right edge; one at X 400 stays. The old
        // size is stored in screenWidth and screenHeight, so it must be overwritten only after
        // both axes are done.
        if (width != screenWidth || height != screenHeight)
        {
            if (width != screenWidth && screenWidth > 0 && rect.X / screenWidth > 0.5f) rect.X += width - screenWidth;
            if (height != screenHeight && screenHeight > 0 && rect.Y / screenHeight > 0.5f) rect.Y += height - screenHeight;
            screenWidth = width;
            screenHeight = height;
        }
        if (expanded)
        {
            // An expanded window may be dragged mostly off the screen, but BUFFER pixels stay in
            // reach: 970 wide on a screen of 1000, X runs from -930 to 960. The inner Max keeps
            // the upper bound from falling below the lower one on a tiny screen, where Math.Clamp
            // would throw.
            rect.X = Math.Clamp(rect.X, BUFFER - rect.Width, Math.Max(BUFFER - rect.Width, width - BUFFER));
            rect.Y = Math.Clamp(rect.Y, BUFFER - rect.Height, Math.Max(BUFFER - rect.Height, height - BUFFER));
        }
        else
        {
            // The small button stays wholly on the screen; if the screen is smaller than the
            // button, it sticks to the top left corner.
            rect.X = Math.Clamp(rect.X, 0, Math.Max(0, width - rect.Width));
            rect.Y = Math.Clamp(rect.Y, 0, Math.Max(0, height - rect.Height));
        }
    }

    // ---- the GUI pass ----

    public void OnGui(DebugGui gui)
    {
        // DebugGui may still hold this client between Close and OnDestroy, hence the test for a
        // pending destruction.
        if (!_active || IsDestroyPending) return;
        int sw = World.Screen.Width, sh = World.Screen.Height;
        var rect = isExpand ? expandRect : shrinkRect;
        if (isExpand) rect = rect with { Width = sw - 30, Height = sh - 30 };
        // Also pulls back a drag from the previous pass, since DragRegion moves the rectangle
        // without any limit.
        CheckResize(ref rect, sw, sh, isExpand);

        // The position is imposed in every pass and the window is flagged NoMove, so the
        // rectangle, not the GUI, owns the placement.
        ImGui.SetNextWindowPos(new Vector2(rect.X, rect.Y), ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(rect.Width, rect.Height), ImGuiCond.Always);
        ImGui.PushFont(gui.SmallFont);
        ImGui.PushStyleVar(ImGuiStyleVar.WindowPadding, Vector2.Zero);
        ImGui.PushStyleVar(ImGuiStyleVar.ItemSpacing, Vector2.Zero);
        ImGui.PushStyleVar(ImGuiStyleVar.ScrollbarSize, (float)SCROLL_BAR_WIDTH);
        const ImGuiWindowFlags flags = ImGuiWindowFlags.NoTitleBar | ImGuiWindowFlags.NoResize | ImGuiWindowFlags.NoMove
            | ImGuiWindowFlags.NoScrollbar | ImGuiWindowFlags.NoScrollWithMouse | ImGuiWindowFlags.NoCollapse
            | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoBringToFrontOnFocus;
        // The pass can change isExpand through a button or the start of a pick. The rectangle has
        // to go back to the state it was drawn for, or the large window's size and position would
        // end up in shrinkRect.
        bool wasExpanded = isExpand;
        if (ImGui.Begin("###orchard-debug", flags))
        {
            TitleStrip(rect);
            if (isExpand) Expanded(gui, ref rect);
            else Collapsed(ref rect);
        }
        // End is due whether or not Begin returned true, and the pops must match the one font and
        // three style values pushed above.
        ImGui.End();
        ImGui.PopStyleVar(3);
        ImGui.PopFont();
        if (!isExpand || debugType != DebugType.Scene) _inspector?.Outline();

        if (wasExpanded) expandRect = rect;
        else shrinkRect = rect;
    }

    /// <summary>
    /// Painted straight into the draw list, so it is no item and takes no pointer input; DragRegion
    /// lays the draggable area over it. A title wider than the window starts 2 pixels from the left
    /// edge.
    /// </summary>
    private void TitleStrip(GuiRect rect)
    {
        var draw = ImGui.GetWindowDrawList();
        var min = new Vector2(rect.X, rect.Y);
        draw.AddRectFilled(min, min + new Vector2(rect.Width, StripHeight), ImGui.GetColorU32(ImGuiCol.TitleBgActive));
        var size = ImGui.CalcTextSize(title);
        draw.AddText(min + new Vector2(Math.Max(2, (rect.Width - size.X) / 2), (StripHeight - size.Y) / 2), ImGui.GetColorU32(ImGuiCol.Text), title);
    }

    /// <summary>
    /// An invisible button serves as the handle, and while it is held the pointer's movement is
    /// added to the rectangle. Its size is kept at 1 or more because the GUI does not accept an
    /// empty button.
    /// </summary>
    private static void DragRegion(string id, float x, float y, float w, float h, ref GuiRect rect)
    {
        ImGui.SetCursorPos(new Vector2(x, y));
        ImGui.InvisibleButton(id, new Vector2(Math.Max(1, w), Math.Max(1, h)));
        // The press frame's own pointer jump is not a drag.
        if (ImGui.IsItemActive() && !ImGui.IsItemActivated())
        {
            var delta = ImGui.GetIO().MouseDelta;
            rect.X += delta.X;
            rect.Y += delta.Y;
        }
    }

    // A button tinted whole: its background states and its text take the tint.
    private bool TintedButton(string label, Vector2 size, Vector4 tint, string? key = null)
    {
        // Colours are multiplied channel by channel, so Grey halves the brightness and leaves the
        // alpha alone, while White changes no background colour. The four pushes are matched by
        // the single pop of 4.
        var style = ImGui.GetStyle();
        ImGui.PushStyleColor(ImGuiCol.Button, style.Colors[(int)ImGuiCol.Button] * tint);
        ImGui.PushStyleColor(ImGuiCol.ButtonHovered, style.Colors[(int)ImGuiCol.ButtonHovered] * tint);
        ImGui.PushStyleColor(ImGuiCol.ButtonActive, style.Colors[(int)ImGuiCol.ButtonActive] * tint);
        ImGui.PushStyleColor(ImGuiCol.Text, tint);
        bool pressed = ImGui.Button(label, size);
        ImGui.PopStyleColor(4);
        // The key gives a control a steady name when its label changes, as with the level buttons
        // and their counts.
        _itemRects[key ?? label] = ItemRect();
        return pressed;
    }

    /// <summary>
    /// Reads the item submitted last, so it must be called before another one is drawn.
    /// </summary>
    private static GuiRect ItemRect()
    {
        var min = ImGui.GetItemRectMin();
        var max = ImGui.GetItemRectMax();
        return new GuiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private void Collapsed(ref GuiRect rect)
    {
        ImGui.SetCursorPos(new Vector2(10, 50));
        // The button is submitted before the drag regions that cover it: where items overlap, the
        // first one submitted takes the pointer. In the opposite order the window region would
        // swallow the press. The click is acted on only after everything has been drawn.
        bool expand = TintedButton(DebugTexts.Expand, new Vector2(BTN_WIDTH, BTN_HEIGHT), fpsColor);
        DragRegion("##strip", 0, 0, 10000, StripHeight, ref rect);
        DragRegion("##window", 0, 0, rect.Width, rect.Height, ref rect);
        if (expand) Expand();
    }

    private void Expanded(DebugGui gui, ref GuiRect rect)
    {
        DragRegion("##strip", 0, 0, 10000, StripHeight, ref rect);
        const float pad = 4;
        float inner = rect.Width - 2 * pad;
        ImGui.SetCursorPos(new Vector2(pad, StripHeight));
        // Only remembered here; Collapse runs at the end of the method, so the page is still drawn
        // in full in this pass.
        bool collapse = TintedButton(DebugTexts.Collapse, new Vector2(inner, BTN_HEIGHT), fpsColor);

        float tabWidth = inner / TabNames.Length;
        for (int i = 0; i < TabNames.Length; i++)
        {
            ImGui.SetCursorPos(new Vector2(pad + i * tabWidth, StripHeight + BTN_HEIGHT));
            if (TintedButton(TabNames[i], new Vector2(tabWidth, BTN_HEIGHT), (int)debugType == i ? Grey : White))
                debugType = (DebugType)i;
        }
        ImGui.SetCursorPos(new Vector2(pad, StripHeight + 2 * BTN_HEIGHT));
        // The list area: the window height less the button rows and the two drag strips.
        float h = rect.Height - BTN_GROUP_HEIGHT - 2 * StripHeight;
        // The depth on entry tells the catch block how many boxes the failed page left open.
        int depth = _boxDepth;
        try
        {
            PageBody(gui, inner, h);
        }
        catch (Exception ex)
        {
            // A page that fails mid-way must still close what it opened, or the GUI's stack breaks.
            while (_boxDepth > depth) EndBox();
            // Only a console's first page failure is logged. A page that failed in every pass
            // would otherwise add an entry to the captured log each frame.
            if (!_pageFailed) World.Logger.Exception(ex);
            _pageFailed = true;
        }
        DragRegion("##bottom", 0, rect.Height - StripHeight, rect.Width, StripHeight, ref rect);
        if (collapse) Collapse();
    }

    private int _boxDepth;
    private bool _pageFailed;

    /// <summary>
    /// Pages open child windows through this and EndBox, never directly, so that the depth counter
    /// can close them after an exception. EndBox is needed whether or not the child is visible.
    /// </summary>
    private void BeginBox(string id, Vector2 size, bool border, ImGuiWindowFlags flags = ImGuiWindowFlags.None)
    {
        ImGui.BeginChild(id, size, border, flags);
        _boxDepth++;
    }

    private void EndBox()
    {
        ImGui.EndChild();
        _boxDepth--;
    }

    private void PageBody(DebugGui gui, float inner, float h)
    {
        switch (debugType)
        {
            case DebugType.Console: ConsolePage(inner, h); break;
            case DebugType.Network: NetworkPage(inner, h); break;
            case DebugType.Memory: MemoryPage(inner, h); break;
            case DebugType.System: SystemPage(inner, h); break;
            case DebugType.Environment: EnvironmentPage(inner, h); break;
            case DebugType.SlotOperation: SlotPage(gui, inner); break;
            case DebugType.Lua: LuaPage(inner, h); break;
            case DebugType.Scene: ScenePage(inner, h); break;
        }
    }

    private void ConsolePage(float inner, float h)
    {
        float x = ImGui.GetCursorPosX(), y = ImGui.GetCursorPosY();
        float buttonWidth = inner / 4;
        if (TintedButton(DebugTexts.ClearLog, new Vector2(buttonWidth, BTN_HEIGHT), White)) ClearLog();
        for (int level = 0; level < LOG_LEVEL_CNT; level++)
        {
            // Labels are formatted again only when their count changes. In "Error [3]###level2"
            // the part from ### on is the button's identity, so a count that changes while the
            // button is held does not break the click.
            if (_levelLabelCounts[level] != _logCounts[level] || _levelLabels[level] is null)
            {
                _levelLabels[level] = string.Format(CultureInfo.InvariantCulture, "{0} [{1}]###level{2}", LevelNames[level], _logCounts[level], level);
                _levelLabelCounts[level] = _logCounts[level];
            }
            ImGui.SetCursorPos(new Vector2(x + (level + 1) * buttonWidth, y));
            if (TintedButton(_levelLabels[level], new Vector2(buttonWidth, BTN_HEIGHT), _showTypes[level] ? White : Grey, LevelNames[level]))
                ToggleLevel((LogLevel)level);
        }
        ImGui.SetCursorPos(new Vector2(x, y + BTN_HEIGHT));
        h = Math.Max(BTN_HEIGHT, h);

        // The detail box takes a third of the height and leaves the list two thirds: of 470, about
        // 157 and 313. An index past the end of the log is dropped.
        if (currentLogIndex >= 0 && currentLogIndex < _logDatas.Count)
        {
            var entry = _logDatas[currentLogIndex];
            BeginBox("##detail", new Vector2(inner, h / 3), true);
            ImGui.PushStyleColor(ImGuiCol.Text, LOG_COLORS[entry.logLevel]);
            // Zero wraps the text at the edge of the box. The messages go through TextUnformatted,
            // so a percent sign in a log line is shown as it is.
            ImGui.PushTextWrapPos(0);
            ImGui.TextUnformatted(entry.message);
            ImGui.TextUnformatted("");
            ImGui.TextUnformatted(entry.stackTrace);
            ImGui.PopTextWrapPos();
            ImGui.PopStyleColor();
            detailScroll = new Vector2(ImGui.GetScrollX(), ImGui.GetScrollY());
            EndBox();
            h = h * 2 / 3;
        }
        else if (currentLogIndex >= _logDatas.Count) currentLogIndex = -1;

        // With more than one page, a strip at the bottom is left for the page label.
        float listHeight = totalPage > 1 ? h - BTN_HEIGHT : h;
        if (_scrollPending)
        {
            // Applies to the next window begun, so it has to stand directly before the list's
            // BeginBox.
            ImGui.SetNextWindowScroll(logScroll);
            _scrollPending = false;
        }
        BeginBox("##list", new Vector2(inner, Math.Max(1, listHeight)), true, ImGuiWindowFlags.HorizontalScrollbar);
        RefreshShown();
        // The clipper submits only the rows in view, working from one common row height; that
        // keeps a full page of 500 cheap. It is a native object, so Destroy must follow End.
        var clipper = new ImGuiListClipperPtr(ImGuiNative.ImGuiListClipper_ImGuiListClipper());
        clipper.Begin(_shown.Count, ImGui.GetTextLineHeightWithSpacing());
        while (clipper.Step())
        {
            for (int row = clipper.DisplayStart; row < clipper.DisplayEnd; row++)
            {
                int index = _shown[row];
                var entry = _logDatas[index];
                // Rows can carry identical text; the entry's index keeps their identities apart.
                ImGui.PushID(index);
                ImGui.PushStyleColor(ImGuiCol.Text, LOG_COLORS[entry.logLevel]);
                if (ImGui.Selectable(entry.Line, currentLogIndex == index)) Select(index);
                ImGui.PopStyleColor();
                ImGui.PopID();
            }
        }
        clipper.End();
        clipper.Destroy();
        // Read back in every pass, so a finger scroll in Update starts from where the wheel or the
        // scroll bar left the list.
        logScroll = new Vector2(ImGui.GetScrollX(), ImGui.GetScrollY());
        EndBox();
        if (totalPage > 1)
        {
            // Packs both numbers into one, page 2 of 3 being 200003, so the label is formatted
            // only when either of them changes. The packing is unambiguous while there are fewer
            // than 100000 pages.
            int key = currentPage * 100000 + totalPage;
            if (_pageLabelFor != key)
            {
                _pageLabel = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", currentPage, totalPage);
                _pageLabelFor = key;
            }
            ImGui.TextUnformatted(_pageLabel);
        }
    }

    private void NetworkPage(float inner, float h)
    {
        // A child height of zero or less would mean "use the space that is left", so the height is
        // held at 1 or more.
        BeginBox("##network", new Vector2(inner, Math.Max(1, h)), true);
        ImGui.TextUnformatted(DebugTexts.ServerLabel);
        ImGui.SameLine();
        ImGui.TextColored(isConnect ? Green : Red, isConnect ? DebugTexts.Connected : DebugTexts.NotConnected);
        var address = Shell.Net?.Address;
        ImGui.TextUnformatted("地址：" + (string.IsNullOrEmpty(address) ? "无" : address));
        ImGui.TextUnformatted(DebugTexts.NetworkLabel + NetworkName(NetworkReachability.Of(World).NetworkType));
        ImGui.TextUnformatted("Http Request");
        ImGui.TextUnformatted("Http Response");
        ImGui.TextUnformatted("");
        ImGui.TextUnformatted("Socket Request");
        ImGui.TextUnformatted("Socket Response");
        EndBox();
    }

    /// <summary>
    /// Any code other than the two known ones reads as not reachable.
    /// </summary>
    public static string NetworkName(int type) => type switch
    {
        NetworkReachability.CarrierDataNetwork => "ReachableViaCarrierDataNetwork",
        NetworkReachability.LocalAreaNetwork => "ReachableViaLocalAreaNetwork",
        _ => "NotReachable",
    };

    /// <summary>The memory page's lines (refreshed at most once a second while it shows).</summary>
    public IReadOnlyList<string> MemoryLines()
    {
        double now = World.Time.RealtimeAsDouble;
        // The cached lines serve for a second, because reading the process figures in every pass
        // would be costly. The page's buttons set the cache to null to force a fresh reading.
        if (_memoryLines is not null && now - _memoryAt < 1) return _memoryLines;
        _memoryAt = now;
        using var process = Process.GetCurrentProcess();
        long reserved = process.PrivateMemorySize64, allocated = process.WorkingSet64;
        // The working set also counts shared pages and can exceed the private bytes: 500 MB
        // private against 620 MB resident shows 0, not a negative figure.
        long unused = Math.Max(0, reserved - allocated);
        var heap = GC.GetGCMemoryInfo();
        return _memoryLines = new[]
        {
            "FPS：" + fps.ToString(CultureInfo.InvariantCulture),
            "总内存：" + Mb(reserved),
            "已占用内存：" + Mb(allocated),
            "空闲中内存：" + Mb(unused),
            "托管堆总量：" + Mb(heap.TotalCommittedBytes),
            "托管堆已用：" + Mb(GC.GetTotalMemory(false)),
        };
    }

    /// <summary>
    /// Decimal megabytes, rounded down: 1999999 bytes show as 1MB.
    /// </summary>
    private static string Mb(long bytes) => (bytes / 1000000).ToString(CultureInfo.InvariantCulture) + "MB";

    private void MemoryPage(float inner, float h)
    {
        ImGui.TextUnformatted("Memory Information");
        BeginBox("##memory", new Vector2(inner, Math.Max(1, h - ImGui.GetTextLineHeight())), true);
        foreach (var line in MemoryLines()) ImGui.TextUnformatted(line);
        if (TintedButton(DebugTexts.UnloadAssets, new Vector2(inner / 2, BTN_HEIGHT), White))
        {
            UnusedAssets.Unload(World);
            _memoryLines = null;
        }
        if (TintedButton(DebugTexts.RunGc, new Vector2(inner / 2, BTN_HEIGHT), White))
        {
            GC.Collect();
            _memoryLines = null;
        }
        EndBox();
    }

    /// <summary>
    /// Read on first use and kept for as long as this console lives; the lines that facts.Lines
    /// returns are asked for again in each pass.
    /// </summary>
    public SystemFacts Facts => _facts ??= SystemFacts.Read(World);

    private void SystemPage(float inner, float h)
    {
        ImGui.TextUnformatted("System Information");
        BeginBox("##system", new Vector2(inner, Math.Max(1, h - ImGui.GetTextLineHeight())), true);
        var facts = Facts;
        for (int i = 0; i < facts.Selectable.Length; i++)
        {
            string text = facts.Selectable[i];
            ImGui.PushID(i);
            ImGui.SetNextItemWidth(inner - SCROLL_BAR_WIDTH);
            // A read-only input field lets the text be selected and copied, which plain text does
            // not. The local copy is thrown away after the call.
            ImGui.InputText("##fact", ref text, (uint)text.Length + 1, ImGuiInputTextFlags.ReadOnly);
            ImGui.PopID();
        }
        foreach (var line in facts.Lines(World)) ImGui.TextUnformatted(line);
        systemScroll = new Vector2(ImGui.GetScrollX(), ImGui.GetScrollY());
        EndBox();
    }

    /// <summary>The environment page's lines.</summary>
    public IReadOnlyList<string> EnvironmentLines()
    {
        var shell = Shell;
        return new[]
        {
            "项目名称：" + World.Application.ProductName,
            "项目ID：" + AppConfig.PackageName,
            "引擎版本：" + typeof(World).Assembly.GetName().Version,
            "公司名称：Orchard Reels",
            "产品名称：Orchard Reels",
            "项目版本：" + shell.Settings.VersionName,
            "包名：" + PackageName(),
            "Version：" + title,
        };
    }

    private static string PackageName()
    {
        try { return NativeCall.GetPackageName(); }
        catch (Exception) { return ""; }   // no native side in this run
    }

    private void EnvironmentPage(float inner, float h)
    {
        ImGui.TextUnformatted("Environment Information");
        BeginBox("##environment", new Vector2(inner, Math.Max(1, h - ImGui.GetTextLineHeight())), true);
        foreach (var line in EnvironmentLines()) ImGui.TextUnformatted(line);
        // Both presses are acted on only after EndBox, so the child window is closed before the
        // console or the program starts to go away.
        bool close = TintedButton(DebugTexts.CloseConsole, new Vector2(inner / 2, BTN_HEIGHT), White);
        bool quit = TintedButton(DebugTexts.QuitProgram, new Vector2(inner / 2, BTN_HEIGHT), White);
        EndBox();
        if (close) Close();
        if (quit) World.Application.Quit();
    }

    private void ScenePage(float inner, float h)
    {
        var inspector = Inspector;
        // Compares the flag before and after drawing, so that only the start of a pick folds the
        // console away. Collapse is not called, since it would also reset the tint and the error
        // count. The next press reaches GuardPress, which picks and expands again on this tab.
        bool picking = inspector.Picking;
        inspector.Draw(inner, h, _itemRects);
        if (!picking && inspector.Picking)
        {
            // The game's widgets must be reachable for the pick: the console steps aside.
            isExpand = false;
            RestoreCameras();
        }
    }

    private void LuaPage(float inner, float h)
    {
        // Height of the input line, taken off the output box so that the field stays visible below
        // it.
        float fieldHeight = ImGui.GetFrameHeightWithSpacing();
        BeginBox("##lua-output", new Vector2(inner, Math.Max(1, h - fieldHeight)), true, ImGuiWindowFlags.HorizontalScrollbar);
        var output = _lua.Output;
        var clipper = new ImGuiListClipperPtr(ImGuiNative.ImGuiListClipper_ImGuiListClipper());
        clipper.Begin(output.Count, ImGui.GetTextLineHeightWithSpacing());
        while (clipper.Step())
            for (int i = clipper.DisplayStart; i < clipper.DisplayEnd; i++)
            {
                var (text, error) = output[i];
                if (error) ImGui.PushStyleColor(ImGuiCol.Text, Red);
                ImGui.TextUnformatted(text);
                if (error) ImGui.PopStyleColor();
            }
        clipper.End();
        clipper.Destroy();
        // New output scrolls into view.
        if (_luaShownLines != output.Count) { ImGui.SetScrollHereY(1); _luaShownLines = output.Count; }
        EndBox();
        ImGui.SetNextItemWidth(inner);
        // Focus goes to the item submitted next, so this must come directly before the input
        // field. It is requested after each entered line, because the field then has a new
        // identity and would start without focus.
        if (_luaFocus) { ImGui.SetKeyboardFocusHere(); _luaFocus = false; }
        // The delegate is made once and reused, which avoids allocating one in every pass.
        _luaHistory ??= LuaFieldEvent;
        if (ImGui.InputText(_luaFieldId, ref _luaLine, 4096, ImGuiInputTextFlags.EnterReturnsTrue | ImGuiInputTextFlags.CallbackHistory, _luaHistory))
        {
            // Only queues the line: it runs in the next Update, and its output shows in the pass
            // after that. A blank line is ignored by Submit, but the field is cleared all the
            // same.
            _lua.Submit(_luaLine);
            _luaLine = "";
            // A fresh field: the one that had focus keeps its own copy of the text.
            _luaFieldId = "##lua" + (++_luaSubmitted).ToString(CultureInfo.InvariantCulture);
            _luaFocus = true;
        }
        _itemRects["##lua"] = ItemRect();
    }

    // Kept in a field: the GUI holds only the native entry point made from it while it draws.
    private ImGuiInputTextCallback? _luaHistory;

    // Up and down in the script line walk the lines entered before; the text goes to the end.
    private int LuaFieldEvent(ImGuiInputTextCallbackData* raw)
    {
        var data = new ImGuiInputTextCallbackDataPtr(raw);
        if (data.EventFlag != ImGuiInputTextFlags.CallbackHistory) return 0;
        bool older = data.EventKey == ImGuiKey.UpArrow;
        if (!older && data.EventKey != ImGuiKey.DownArrow) return 0;
        string current = System.Runtime.InteropServices.Marshal.PtrToStringUTF8(data.Buf, data.BufTextLen) ?? "";
        // Null means there is no older or newer line, and the field stays as it is. An empty
        // string is a real answer, the empty draft, and does clear the field.
        if (_lua.Recall(older, current) is not { } text) return 0;
        // The text is changed through the callback's own delete and insert, which keep the GUI's
        // buffer and length in step. BufTextLen is read again afterwards, when it already is the
        // end of the new text.
        data.DeleteChars(0, data.BufTextLen);
        data.InsertChars(0, text);
        data.CursorPos = data.SelectionStart = data.SelectionEnd = data.BufTextLen;
        return 0;
    }

    private void SlotPage(DebugGui gui, float inner)
    {
        ImGui.TextUnformatted(DebugTexts.SlotHeading);
        BeginBox("##slot", new Vector2(inner, ImGui.GetTextLineHeightWithSpacing() + INPUT_HEIGHT + BTN_HEIGHT + 16), true);
        ImGui.TextUnformatted(DebugTexts.CheatLabel);
        ImGui.PushFont(gui.LargeFont);
        ImGui.PushStyleColor(ImGuiCol.Text, Yellow);
        ImGui.PushStyleColor(ImGuiCol.FrameBg, CheatBackground);
        // The padding brings the field to INPUT_HEIGHT: 5 above and 5 below the 30 pixel font make
        // 40.
        ImGui.PushStyleVar(ImGuiStyleVar.FramePadding, new Vector2(4, (INPUT_HEIGHT - 30) / 2f));
        ImGui.SetNextItemWidth(inner - 8);
        string text = _state.CheatInput;
        // The text lives in the world's DebugConsoleState and is written there at each edit, with
        // no confirmation, so scripts see it while it is being typed.
        if (ImGui.InputText("##cheat", ref text, 1024)) _state.CheatInput = text;
        _itemRects["##cheat"] = ItemRect();
        // One style value, two colours and one font are taken off here, before the button below,
        // so that it is drawn in the normal font and colours.
        ImGui.PopStyleVar();
        ImGui.PopStyleColor(2);
        ImGui.PopFont();
        if (TintedButton(DebugTexts.ClearCheat, new Vector2(inner / 2, BTN_HEIGHT), White)) _state.CheatInput = "";
        EndBox();
    }
}
