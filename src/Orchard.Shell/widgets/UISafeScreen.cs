// Narrows a camera's viewport in landscape so the content keeps clear of the display cut-out: the
// viewport gives up half of the width the safe area cuts away, on the side of the cut-out. In
// portrait the camera gets its own viewport back.
using Orchard.Engine;

public class UISafeScreen : Behaviour
{
    [NotSerialized] public Camera? _camera;
    [NotSerialized] public float _safeRate = 1f;
    [NotSerialized] public ScreenOrientation _orientation;
    [NotSerialized] public Rect _rect;

    private bool _started;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        var screen = World.Screen;
        float w = Math.Max(1, screen.Width);
        _safeRate = (w * 0.5f + screen.SafeArea.Width * 0.5f) / w;
        if (_camera is not null) _rect = _camera.Viewport;
        _started = true;
        Apply();
    }

    protected override void Update()
    {
        if (_started && World.Screen.Orientation != _orientation) Apply();
    }

    private void Apply()
    {
        _orientation = World.Screen.Orientation;
        if (_camera is null) return;
        var r = _rect;
        switch (_orientation)
        {
            case ScreenOrientation.LandscapeLeft: r.X = 1f - _safeRate; r.Width = _safeRate; break;
            case ScreenOrientation.LandscapeRight: r.X = 0f; r.Width = _safeRate; break;
        }
        // Portrait keeps the first viewport: a narrowing from landscape never stays behind.
        _camera.Viewport = r;
    }
}
