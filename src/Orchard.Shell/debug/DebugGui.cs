// The immediate-mode GUI of debug runs: one context per world, fed from the world's own input and
// stepped in the console's slot of the frame after the cameras' lists are built. Headless the
// draw data is simply left unused; a window host draws it after the cameras.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ImGuiNET;
using Orchard.Engine;

namespace Orchard.Shell.Debug;

/// <summary>Something that submits immediate-mode windows during the GUI pass.</summary>
public interface IDebugGuiClient
{
    void OnGui(DebugGui gui);
}

/// <summary>
/// Per-world immediate-mode GUI (<see cref="Of"/>). The native library keeps one current context
/// per process, so every frame makes this world's context current before it starts.
/// Main thread only.
/// </summary>
public sealed unsafe class DebugGui : IFrameSystem, IDisposable
{
    public const string LatinFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkFontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    // Keys the text fields and shortcuts need, engine code to GUI key.
    private static readonly (KeyCode Engine, ImGuiKey Gui)[] s_keys =
    {
        (KeyCode.Backspace, ImGuiKey.Backspace), (KeyCode.Delete, ImGuiKey.Delete), (KeyCode.Return, ImGuiKey.Enter),
        (KeyCode.KeypadEnter, ImGuiKey.KeypadEnter), (KeyCode.Tab, ImGuiKey.Tab), (KeyCode.Escape, ImGuiKey.Escape),
        (KeyCode.LeftArrow, ImGuiKey.LeftArrow), (KeyCode.RightArrow, ImGuiKey.RightArrow), (KeyCode.UpArrow, ImGuiKey.UpArrow),
        (KeyCode.DownArrow, ImGuiKey.DownArrow), (KeyCode.Home, ImGuiKey.Home), (KeyCode.End, ImGuiKey.End),
        (KeyCode.PageUp, ImGuiKey.PageUp), (KeyCode.PageDown, ImGuiKey.PageDown),
        (KeyCode.A, ImGuiKey.A), (KeyCode.C, ImGuiKey.C), (KeyCode.V, ImGuiKey.V), (KeyCode.X, ImGuiKey.X), (KeyCode.Z, ImGuiKey.Z),
    };

    // The native library's current context is one per process: frames of two worlds on two
    // threads take turns.
    private static readonly object s_native = new();

    private readonly World _world;
    private readonly IntPtr _context;
    private readonly List<IDebugGuiClient> _clients = new();
    private readonly bool[] _held = new bool[s_keys.Length];
    private bool _ctrl, _shift, _alt;
    private int _buttons;
    private bool _disposed;
    private IntPtr _ranges;
    private GCHandle _self;
    private IntPtr _clipboardText;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static byte* GetClipboard(void* user)
    {
        var gui = (DebugGui)GCHandle.FromIntPtr((IntPtr)user).Target!;
        string text;
        try { text = gui._world.Clipboard.Text ?? ""; }
        catch (Exception) { text = ""; }
        // The GUI copies the text before it asks again, so one buffer is enough.
        if (gui._clipboardText != IntPtr.Zero) Marshal.FreeCoTaskMem(gui._clipboardText);
        gui._clipboardText = Marshal.StringToCoTaskMemUTF8(text);
        return (byte*)gui._clipboardText;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SetClipboard(void* user, byte* text)
    {
        var gui = (DebugGui)GCHandle.FromIntPtr((IntPtr)user).Target!;
        try { gui._world.Clipboard.Text = Marshal.PtrToStringUTF8((IntPtr)text) ?? ""; }
        catch (Exception) { /* a clipboard that fails leaves the field as it is */ }
    }

    private DebugGui(World world, string glyphText)
    {
        _world = world;
        lock (s_native)
        {
            _context = ImGui.CreateContext();
            ImGui.SetCurrentContext(_context);
            var io = ImGui.GetIO();
            io.NativePtr->IniFilename = null;   // nothing of the console is saved between runs
            io.NativePtr->LogFilename = null;
            BuildFonts(io, glyphText);
            // Copy and paste in the text fields go through the world's clipboard.
            _self = GCHandle.Alloc(this);
            io.NativePtr->ClipboardUserData = (void*)GCHandle.ToIntPtr(_self);
            io.NativePtr->GetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<void*, byte*>)&GetClipboard;
            io.NativePtr->SetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<void*, byte*, void>)&SetClipboard;
            io.Fonts.GetTexDataAsRGBA32(out IntPtr _, out int w, out int h, out int _);
            AtlasSize = new Vector2(w, h);
        }
        world.AddSystem(FrameSlot.ConsoleGui, this);
        // The native context lives as long as its world.
        world.Disposing += _ => Dispose();
    }

    /// <summary>The GUI of <paramref name="world"/>, made (and registered in the frame) on first use.</summary>
    public static DebugGui Of(World world) => world.Services.GetOrAdd(() => new DebugGui(world, DebugTexts.All));

    public ImFontPtr SmallFont { get; private set; }
    public ImFontPtr LargeFont { get; private set; }
    public Vector2 AtlasSize { get; }

    /// <summary>Frames in which a GUI pass ran (some client was there).</summary>
    public int FramesBuilt { get; private set; }

    /// <summary>Whether the last pass left draw data for a window host to draw.</summary>
    public bool HasDrawData { get; private set; }

    /// <summary>The pointer was over one of the GUI's windows in the last pass.</summary>
    public bool WantsPointer { get; private set; }

    /// <summary>A text field of the GUI had keyboard focus in the last pass.</summary>
    public bool WantsKeyboard { get; private set; }

    /// <summary>Set by a window host once the font atlas is a texture: the id ImGui hands back in its commands.</summary>
    public IntPtr FontTextureId
    {
        get { lock (s_native) { MakeCurrent(); return ImGui.GetIO().Fonts.TexID; } }
        set { lock (s_native) { MakeCurrent(); ImGui.GetIO().Fonts.SetTexID(value); } }
    }

    /// <summary>Whether a text field of <paramref name="world"/>'s GUI has the keyboard (the game should not act on keys).</summary>
    public static bool HasKeyboard(World world) => world.Services.TryGet<DebugGui>(out var gui) && gui.WantsKeyboard;

    /// <summary>The native context was destroyed (with its world, or by <see cref="Dispose"/>).</summary>
    public bool IsDisposed => _disposed;

    /// <summary>The native context of this GUI (one per world, never shared).</summary>
    public IntPtr Context => _context;

    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ImGui.SetCurrentContext(_context);
    }

    public void Add(IDebugGuiClient client)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_clients.Contains(client)) _clients.Add(client);
    }

    public void Remove(IDebugGuiClient client) => _clients.Remove(client);

    /// <summary>The font atlas pixels (RGBA8, <see cref="AtlasSize"/>); valid while the world lives.</summary>
    public IntPtr AtlasPixels()
    {
        lock (s_native)
        {
            MakeCurrent();
            ImGui.GetIO().Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out int _, out int _, out int _);
            return pixels;
        }
    }

    /// <summary>The last pass's draw data (only while <see cref="HasDrawData"/>); makes the context current.</summary>
    public ImDrawDataPtr DrawData()
    {
        lock (s_native)
        {
            MakeCurrent();
            return ImGui.GetDrawData();
        }
    }

    private void BuildFonts(ImGuiIOPtr io, string glyphText)
    {
        var fonts = io.Fonts;
        // Latin-1 and the general punctuation block from the Latin face; the CJK face merged in
        // supplies the console's labels and the common simplified set.
        var builder = new ImFontGlyphRangesBuilderPtr(ImGuiNative.ImFontGlyphRangesBuilder_ImFontGlyphRangesBuilder());
        builder.AddRanges(fonts.GetGlyphRangesDefault());
        for (ushort c = 0x2000; c <= 0x206F; c++) builder.AddChar(c);
        for (ushort c = 0x3000; c <= 0x303F; c++) builder.AddChar(c);
        for (ushort c = 0xFF00; c <= 0xFFEF; c++) builder.AddChar(c);
        builder.AddText(glyphText);
        builder.AddRanges(fonts.GetGlyphRangesChineseSimplifiedCommon());
        builder.BuildRanges(out ImVector ranges);
        // The atlas keeps the range pointer until it is rebuilt: copy it to memory we own.
        int count = ranges.Size;
        _ranges = Marshal.AllocHGlobal(count * sizeof(ushort));
        Buffer.MemoryCopy((void*)ranges.Data, (void*)_ranges, count * sizeof(ushort), count * sizeof(ushort));
        builder.Destroy();

        SmallFont = AddFace(fonts, 18);
        LargeFont = AddFace(fonts, 30);
        fonts.Build();
    }

    private ImFontPtr AddFace(ImFontAtlasPtr fonts, float size)
    {
        if (!File.Exists(LatinFontPath) || !File.Exists(CjkFontPath))
        {
            var config = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig()) { SizePixels = size };
            var fallback = fonts.AddFontDefault(config);
            config.Destroy();
            return fallback;
        }
        var latin = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig()) { OversampleH = 1, OversampleV = 1, PixelSnapH = true };
        var font = fonts.AddFontFromFileTTF(LatinFontPath, size, latin, fonts.GetGlyphRangesDefault());
        latin.Destroy();
        var cjk = new ImFontConfigPtr(ImGuiNative.ImFontConfig_ImFontConfig()) { MergeMode = true, OversampleH = 1, OversampleV = 1, PixelSnapH = true };
        fonts.AddFontFromFileTTF(CjkFontPath, size, cjk, _ranges);
        cjk.Destroy();
        return font;
    }

    /// <summary>The GUI pass: input from the world, a new frame, every client's windows, the draw data.</summary>
    public void Step(World world)
    {
        if (_disposed || _clients.Count == 0)
        {
            HasDrawData = false;
            WantsPointer = WantsKeyboard = false;
            return;
        }
        lock (s_native) Frame(world);
    }

    private void Frame(World world)
    {
        MakeCurrent();
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Math.Max(1, world.Screen.Width), Math.Max(1, world.Screen.Height));
        io.DisplayFramebufferScale = Vector2.One;
        io.DeltaTime = Math.Max(1e-4f, world.Time.UnscaledDeltaTime);
        FeedInput(io, world.Input, world.Screen.Height);

        ImGui.NewFrame();
        for (int i = 0; i < _clients.Count; i++)
        {
            try { _clients[i].OnGui(this); }
            catch (Exception ex) { world.Logger.Exception(ex); }
        }
        ImGui.Render();
        WantsPointer = io.WantCaptureMouse;
        WantsKeyboard = io.WantTextInput;
        HasDrawData = true;
        FramesBuilt++;
    }

    private void FeedInput(ImGuiIOPtr io, InputState input, int screenHeight)
    {
        // Engine positions count from the bottom; the GUI's from the top.
        var p = input.MousePosition;
        io.AddMousePosEvent(p.X, screenHeight - p.Y);
        for (int b = 0; b < 3; b++)
        {
            bool down = input.GetMouseButton(b);
            bool was = (_buttons & (1 << b)) != 0;
            if (down != was) io.AddMouseButtonEvent(b, down);
            _buttons = down ? _buttons | (1 << b) : _buttons & ~(1 << b);
        }
        var wheel = input.MouseScrollDelta;
        if (wheel != Vector2.Zero) io.AddMouseWheelEvent(wheel.X, wheel.Y);

        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (ctrl != _ctrl) io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, _ctrl = ctrl);
        if (shift != _shift) io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, _shift = shift);
        if (alt != _alt) io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, _alt = alt);
        for (int i = 0; i < s_keys.Length; i++)
        {
            bool down = input.GetKey(s_keys[i].Engine);
            if (down != _held[i]) io.AddKeyEvent(s_keys[i].Gui, _held[i] = down);
        }
        var text = input.InputString;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= ' ' && c != (char)127) io.AddInputCharacterUTF16(c);
        }
    }

    /// <summary>
    /// Destroys the native context, once; the world forgets this GUI, so a console made later in
    /// the same world gets a fresh one. Every native use after it throws.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _clients.Clear();
        HasDrawData = false;
        WantsPointer = WantsKeyboard = false;
        _world.RemoveSystem(FrameSlot.ConsoleGui, this);
        if (_world.Services.TryGet<DebugGui>(out var registered) && ReferenceEquals(registered, this)) _world.Services.Remove<DebugGui>();
        // Destroying a context that is not current leaves the current one as it was; destroying
        // the current one leaves none, never a dangling pointer.
        lock (s_native) ImGui.DestroyContext(_context);
        if (_ranges != IntPtr.Zero) Marshal.FreeHGlobal(_ranges);
        _ranges = IntPtr.Zero;
        if (_clipboardText != IntPtr.Zero) Marshal.FreeCoTaskMem(_clipboardText);
        _clipboardText = IntPtr.Zero;
        if (_self.IsAllocated) _self.Free();
    }
}
