// Screen size, orientation, safe area, sleep time-out and density.
namespace Orchard.Engine;

/// <summary>Orientation numbers as the scripts use them.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}

public sealed class ScreenInfo
{
    private ScreenOrientation _requested = ScreenOrientation.LandscapeLeft;
    private ScreenOrientation _device = ScreenOrientation.LandscapeLeft;
    private ScreenOrientation _actual = ScreenOrientation.LandscapeLeft;
    private bool _shapeFollows;

    /// <summary>An orientation was asked for: the screen (and a window) takes its shape from it.</summary>
    public bool ShapeFollowsOrientation => _shapeFollows;

    /// <summary>Never sleep.</summary>
    public const int NeverSleep = -1;
    /// <summary>The system's own setting.</summary>
    public const int SystemSetting = -2;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    /// <summary>Only a value on the desktop: a desktop does not dim.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The area not covered by notches or rounded corners, in pixels from the bottom-left; the whole screen when unset.</summary>
    public Rect? SafeAreaOverride { get; set; }

    /// <summary>The safe area, kept inside the screen (a turned screen may be narrower than the area set for it).</summary>
    public Rect SafeArea
    {
        get
        {
            if (SafeAreaOverride is not { } a) return new Rect(0, 0, Width, Height);
            float x = Math.Clamp(a.X, 0, Width), y = Math.Clamp(a.Y, 0, Height);
            return new Rect(x, y, Math.Clamp(a.Width, 0, Width - x), Math.Clamp(a.Height, 0, Height - y));
        }
    }

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>
    /// The orientation. While automatic rotation (5) is set, reading reports the orientation the
    /// screen actually has (1 to 4), derived from its shape and the side the device is held.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get
        {
            if (_requested != ScreenOrientation.AutoRotation) return _requested;
            // The side it last turned to, while the shape still fits it; else what the shape says.
            if (IsLandscapeValue(_actual) == Width >= Height) return _actual;
            if (Width >= Height)
            {
                return ActualLandscape ?? (AutorotateToLandscapeLeft || !AutorotateToLandscapeRight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.LandscapeRight);
            }
            return AutorotateToPortrait || !AutorotateToPortraitUpsideDown ? ScreenOrientation.Portrait : ScreenOrientation.PortraitUpsideDown;
        }
        set
        {
            if (value is < ScreenOrientation.Portrait or > ScreenOrientation.AutoRotation)
                throw new ArgumentOutOfRangeException(nameof(value), "Orientation is 1 to 5.");
            _requested = value;
            _shapeFollows = true;
            OrientationChanged?.Invoke(value);
        }
    }

    /// <summary>How the (simulated) device is held, 1 to 4; the screen follows it while automatic rotation is set and the side is allowed.</summary>
    public ScreenOrientation DeviceOrientation
    {
        get => _device;
        set
        {
            if (value is < ScreenOrientation.Portrait or > ScreenOrientation.LandscapeRight)
                throw new ArgumentOutOfRangeException(nameof(value), "A device is held at 1 to 4.");
            _device = value;
            _shapeFollows = true;
        }
    }

    /// <summary>Turns the device a quarter turn: portrait, landscape left, upside down, landscape right, portrait.</summary>
    public void TurnDevice()
    {
        DeviceOrientation = _device switch
        {
            ScreenOrientation.Portrait => ScreenOrientation.LandscapeLeft,
            ScreenOrientation.LandscapeLeft => ScreenOrientation.PortraitUpsideDown,
            ScreenOrientation.PortraitUpsideDown => ScreenOrientation.LandscapeRight,
            _ => ScreenOrientation.Portrait,
        };
    }

    /// <summary>Whether automatic rotation may turn the screen to <paramref name="o"/>.</summary>
    public bool Allows(ScreenOrientation o) => o switch
    {
        ScreenOrientation.Portrait => AutorotateToPortrait,
        ScreenOrientation.PortraitUpsideDown => AutorotateToPortraitUpsideDown,
        ScreenOrientation.LandscapeLeft => AutorotateToLandscapeLeft,
        ScreenOrientation.LandscapeRight => AutorotateToLandscapeRight,
        _ => false,
    };

    /// <summary>
    /// Frame start: gives the screen the shape of its orientation (the one set, or while
    /// automatic rotation is set the device's when allowed) by swapping its sides. A window host
    /// then resizes its window to match; the game sees the new size from this frame on.
    /// </summary>
    public void ApplyOrientation()
    {
        // Until an orientation is asked for, the host's size stands as it was given.
        if (!_shapeFollows) return;
        var target = _requested != ScreenOrientation.AutoRotation ? _requested
            : Allows(_device) ? _device : Orientation;
        _actual = target;
        bool wantLandscape = IsLandscapeValue(target);
        if (wantLandscape == Width >= Height || Width == Height) return;
        (Width, Height) = (Height, Width);
        ShapeChanged?.Invoke();
    }

    /// <summary>Raised when <see cref="ApplyOrientation"/> swapped the screen's sides.</summary>
    public event Action? ShapeChanged;

    private static bool IsLandscapeValue(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <summary>The orientation last asked for, possibly automatic rotation.</summary>
    public ScreenOrientation RequestedOrientation => _requested;

    /// <summary>Which landscape side a device reports while rotating automatically; set by a host that knows.</summary>
    public ScreenOrientation? ActualLandscape { get; set; }

    /// <summary>Raised when the orientation is set; a desktop host may swap the window's sides.</summary>
    public event Action<ScreenOrientation>? OrientationChanged;

    public bool IsLandscape => Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
