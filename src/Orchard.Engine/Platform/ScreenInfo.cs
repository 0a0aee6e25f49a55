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

    /// <summary>Never sleep.</summary>
    public const int NeverSleep = -1;
    /// <summary>The system's own setting.</summary>
    public const int SystemSetting = -2;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public float Dpi { get; set; } = 96f;
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The area not covered by notches or rounded corners, in pixels; the whole screen when unset.</summary>
    public Rect? SafeAreaOverride { get; set; }
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;

    /// <summary>
    /// The orientation. While automatic rotation (5) is set, reading reports the orientation the
    /// screen actually has (1 to 4), derived from its shape.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get
        {
            if (_requested != ScreenOrientation.AutoRotation) return _requested;
            if (Width >= Height)
                return ActualLandscape ?? (AutorotateToLandscapeLeft || !AutorotateToLandscapeRight ? ScreenOrientation.LandscapeLeft : ScreenOrientation.LandscapeRight);
            return AutorotateToPortrait || !AutorotateToPortraitUpsideDown ? ScreenOrientation.Portrait : ScreenOrientation.PortraitUpsideDown;
        }
        set
        {
            if (value is < ScreenOrientation.Portrait or > ScreenOrientation.AutoRotation)
                throw new ArgumentOutOfRangeException(nameof(value), "Orientation is 1 to 5.");
            _requested = value;
            OrientationChanged?.Invoke(value);
        }
    }

    /// <summary>The orientation last asked for, possibly automatic rotation.</summary>
    public ScreenOrientation RequestedOrientation => _requested;

    /// <summary>Which landscape side a device reports while rotating automatically; set by a host that knows.</summary>
    public ScreenOrientation? ActualLandscape { get; set; }

    /// <summary>Raised when the orientation is set; a desktop host may swap the window's sides.</summary>
    public event Action<ScreenOrientation>? OrientationChanged;

    public bool IsLandscape => Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
