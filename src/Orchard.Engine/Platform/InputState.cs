// Keys, mouse and touches of the current frame. A host (or a test) reports raw events between
// frames; the world turns them into this frame's down, up and held states at frame step 1.
// Mouse buttons are queued, not sampled: a press and a release that arrive before the same frame
// become a press in that frame and a release in the next, so a quick click is never lost.
using System.Numerics;

namespace Orchard.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    /// <summary>Pixels, origin at the bottom left.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>Input of one world. Main thread only.</summary>
public sealed class InputState
{
    private readonly HashSet<int> _held = new();
    private readonly HashSet<int> _down = new();
    private readonly HashSet<int> _up = new();
    private readonly List<(int Key, bool Down)> _events = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _textPending = new();
    private readonly Queue<(int Mask, Vector2 Position)> _buttonEvents = new();
    // _latestMouse: the last reported position; _rawMouse: the position this frame sees.
    private Vector2 _latestMouse, _rawMouse, _lastMouse;
    // _rawButtons: the state after every queued event; _buttons: the state this frame sees.
    private int _rawButtons, _buttons, _prevButtons;
    private Vector2 _rawScroll;

    /// <summary>Report mouse button 0 as touch 0.</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>Pointer position in pixels, origin at the bottom left.</summary>
    public Vector3 MousePosition => new(_rawMouse, 0);
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed during the last frame.</summary>
    public string InputString { get; private set; } = "";

    public bool AnyKey => _held.Count > 0 || _buttons != 0;
    public bool AnyKeyDown { get; private set; }

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;

    public bool GetKey(KeyCode key) => _held.Contains((int)key) || MouseKey(key, _buttons);
    public bool GetKeyDown(KeyCode key) => _down.Contains((int)key) || MouseKey(key, _buttons & ~_prevButtons);
    public bool GetKeyUp(KeyCode key) => _up.Contains((int)key) || MouseKey(key, _prevButtons & ~_buttons);
    public bool GetKey(int code) => GetKey((KeyCode)code);
    public bool GetKeyDown(int code) => GetKeyDown((KeyCode)code);
    public bool GetKeyUp(int code) => GetKeyUp((KeyCode)code);

    public bool GetMouseButton(int button) => (_buttons & (1 << button)) != 0;
    public bool GetMouseButtonDown(int button) => (_buttons & ~_prevButtons & (1 << button)) != 0;
    public bool GetMouseButtonUp(int button) => (_prevButtons & ~_buttons & (1 << button)) != 0;

    private static bool MouseKey(KeyCode key, int mask)
    {
        int b = (int)key - (int)KeyCode.Mouse0;
        return b is >= 0 and < 7 && (mask & (1 << b)) != 0;
    }

    // ---- raw reports from the host, between frames ----

    public void ReportKey(KeyCode key, bool down) => _events.Add(((int)key, down));
    public void ReportMouse(Vector2 positionBottomLeft, int buttonMask)
    {
        ReportMousePosition(positionBottomLeft);
        QueueButtons(buttonMask);
    }
    public void ReportMousePosition(Vector2 positionBottomLeft)
    {
        _latestMouse = positionBottomLeft;
        if (_buttonEvents.Count == 0) _rawMouse = positionBottomLeft;
    }
    public void ReportMouseButton(int button, bool down)
        => QueueButtons(down ? _rawButtons | (1 << button) : _rawButtons & ~(1 << button));

    private void QueueButtons(int mask)
    {
        if (mask == _rawButtons) return;
        _rawButtons = mask;
        _buttonEvents.Enqueue((mask, _latestMouse));
    }

    // The button state of this frame: queued changes in order, up to the first that would change a
    // button this frame already changed; that one and the rest wait for the next frame.
    private int NextButtons(ref Vector2 position)
    {
        int state = _buttons, changed = 0;
        while (_buttonEvents.TryPeek(out var e))
        {
            int diff = e.Mask ^ state;
            if ((diff & changed) != 0) break;
            _buttonEvents.Dequeue();
            changed |= diff;
            state = e.Mask;
            position = e.Position;
        }
        return state;
    }
    public void ReportScroll(Vector2 delta) => _rawScroll += delta;
    public void ReportText(string text) => _textPending.Append(text);

    /// <summary>Frame step 1: turns this frame's reports into states.</summary>
    internal void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        foreach (var (key, isDown) in _events)
        {
            if (isDown)
            {
                if (_held.Add(key)) _down.Add(key);
            }
            else if (_held.Remove(key)) _up.Add(key);
        }
        _events.Clear();

        _prevButtons = _buttons;
        // A change still queued happened where the pointer was then, not where it is now.
        var pointer = _latestMouse;
        _buttons = NextButtons(ref pointer);
        _rawMouse = _buttonEvents.Count > 0 ? pointer : _latestMouse;
        MouseScrollDelta = _rawScroll;
        _rawScroll = default;
        InputString = _textPending.ToString();
        _textPending.Clear();
        AnyKeyDown = _down.Count > 0 || (_buttons & ~_prevButtons) != 0;

        _touches.Clear();
        if (MouseAsTouch)
        {
            bool was = (_prevButtons & 1) != 0, now = (_buttons & 1) != 0;
            if (was || now)
            {
                var delta = was ? _rawMouse - _lastMouse : Vector2.Zero;
                var phase = !was ? TouchPhase.Began : !now ? TouchPhase.Ended : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
                _touches.Add(new Touch { FingerId = 0, Position = _rawMouse, DeltaPosition = delta, Phase = phase, TapCount = 1 });
            }
        }
        _lastMouse = _rawMouse;
    }
}
