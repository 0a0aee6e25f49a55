// The camera component: what a view of the world draws, where on the screen, and point
// conversion between world, viewport and screen space.
using System.Numerics;

namespace Orchard.Engine;

public enum CameraClear { Color = 1, Depth = 2, Nothing = 3 }

/// <summary>
/// A camera looks along its local +Z. Orthographic cameras show <see cref="OrthographicSize"/>
/// world units from the centre to the top edge. Cameras draw in ascending <see cref="Depth"/>.
/// </summary>
public class Camera : Behaviour
{
    [Serialize] private float _depth;
    [Serialize] private int _cullingMask = -1;
    [Serialize] private Rect _viewport = new(0, 0, 1, 1);
    [Serialize] private bool _orthographic = true;
    [Serialize] private float _orthographicSize = 1f;
    [Serialize] private float _fieldOfView = 60f;
    [Serialize] private float _near = -1000f, _far = 1000f;
    [Serialize] private CameraClear _clear = CameraClear.Depth;
    [Serialize] private Color _background = new(0, 0, 0, 1);

    public float Depth { get => _depth; set => _depth = value; }
    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }
    /// <summary>Normalised rectangle of the screen the camera draws into.</summary>
    public Rect Viewport { get => _viewport; set => _viewport = value; }
    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = value; }
    public float NearClip { get => _near; set => _near = value; }
    public float FarClip { get => _far; set => _far = value; }
    public CameraClear ClearFlags { get => _clear; set => _clear = value; }
    public Color BackgroundColor { get => _background; set => _background = value; }

    public bool SeesLayer(int layer) => (_cullingMask & (1 << layer)) != 0;

    /// <summary>The camera's rectangle on the screen, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = World.Screen;
            return new Rect(_viewport.X * s.Width, _viewport.Y * s.Height, _viewport.Width * s.Width, _viewport.Height * s.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height <= 0 ? 1f : r.Width / r.Height;
        }
    }

    protected override void OnEnable() => World.RegisterCamera(this);
    protected override void OnDisable() => World.UnregisterCamera(this);

    /// <summary>World point to viewport (0..1 across the camera's rectangle; z is the distance along the view).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = ToView(world);
        if (_orthographic)
            return new Vector3(0.5f + v.X / (2f * _orthographicSize * Aspect), 0.5f + v.Y / (2f * _orthographicSize), v.Z);
        float h = MathF.Tan(_fieldOfView * MathF.PI / 360f);
        float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        return new Vector3(0.5f + v.X / (2f * z * h * Aspect), 0.5f + v.Y / (2f * z * h), v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 v;
        if (_orthographic)
            v = new Vector3((viewport.X - 0.5f) * 2f * _orthographicSize * Aspect, (viewport.Y - 0.5f) * 2f * _orthographicSize, viewport.Z);
        else
        {
            float h = MathF.Tan(_fieldOfView * MathF.PI / 360f);
            v = new Vector3((viewport.X - 0.5f) * 2f * viewport.Z * h * Aspect, (viewport.Y - 0.5f) * 2f * viewport.Z * h, viewport.Z);
        }
        return FromView(v);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    /// <summary>World point to screen pixels, origin at the bottom left.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>World to the camera's unscaled local frame.</summary>
    private Vector3 ToView(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
    }

    private Vector3 FromView(Vector3 view)
    {
        var t = Transform;
        return Vector3.Transform(view, t.Rotation) + t.Position;
    }

    /// <summary>World-to-view matrix used by renderers (unscaled camera frame).</summary>
    public Matrix4x4 WorldToViewMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }
}
