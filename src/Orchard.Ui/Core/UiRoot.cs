// The top of a UI tree: scales UI units (design pixels) to the world units a UI camera shows.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// Lays a design resolution (manual width and height, landscape or portrait) over the screen.
/// UI units are design pixels; the root's scale maps them to a camera of orthographic size 1
/// (two world units from bottom to top). It is also the space 2D bodies below it are simulated
/// in, so a resize never changes a simulation. With both fit switches the whole design area stays
/// visible; with only fit-height the design height always fills the screen.
/// </summary>
public class UiRoot : Behaviour, IPhysicsSpace
{
    [Serialize] private int _manualWidth = 1280;
    [Serialize] private int _manualHeight = 720;
    [Serialize] private bool _fitWidth = true;
    [Serialize] private bool _fitHeight = true;
    private bool _awake;

    public int ManualWidth { get => _manualWidth; set { _manualWidth = Math.Max(1, value); ApplyScale(); } }
    public int ManualHeight { get => _manualHeight; set { _manualHeight = Math.Max(1, value); ApplyScale(); } }
    public bool FitWidth { get => _fitWidth; set { _fitWidth = value; ApplyScale(); } }
    public bool FitHeight { get => _fitHeight; set { _fitHeight = value; ApplyScale(); } }

    /// <summary>The screen's height in UI units.</summary>
    public int ActiveHeight
    {
        get
        {
            var s = World.Screen;
            if (s.Width <= 0 || s.Height <= 0) return _manualHeight;
            float screenAspect = s.Width / (float)s.Height;
            float designAspect = _manualWidth / (float)_manualHeight;
            if (_fitWidth && (!_fitHeight || screenAspect < designAspect))
                return (int)MathF.Round(_manualWidth / screenAspect);
            return _manualHeight;
        }
    }

    /// <summary>UI units per screen pixel for a screen <paramref name="screenHeight"/> pixels high.</summary>
    public float PixelSizeAdjustment(int screenHeight) => screenHeight <= 0 ? 1f : ActiveHeight / (float)screenHeight;

    /// <summary>A length in screen pixels converted to UI units.</summary>
    public float PixelsToUnits(float pixels) => pixels * PixelSizeAdjustment(World.Screen.Height);

    protected override void Awake() { _awake = true; ApplyScale(); }
    protected override void Update() => ApplyScale();

    private void ApplyScale()
    {
        if (!_awake) return;
        float s = 2f / ActiveHeight;
        var want = new Vector3(s, s, s);
        if (Transform.LocalScale != want) Transform.LocalScale = want;
    }
}
