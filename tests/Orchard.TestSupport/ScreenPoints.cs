// Where an object shows on the screen, for input that has to land on it.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.TestSupport;

public static class ScreenPoints
{
    /// <summary>The first enabled, active camera of the loaded scenes whose mask holds <paramref name="target"/>'s layer, or null.</summary>
    public static Camera? CameraOf(SceneObject target)
    {
        int layer = target.Layer;
        foreach (var cam in target.World.Scenes.LoadedScenes.SelectMany(s => s.GetRootObjects()).SelectMany(r => r.GetComponentsInChildren<Camera>()))
            if (cam.Enabled && cam.SceneObject.ActiveInHierarchy && (cam.CullingMask & (1 << layer)) != 0) return cam;
        return null;
    }

    /// <summary>The screen point of <paramref name="target"/>'s centre as its camera draws it.</summary>
    public static Vector2 Of(SceneObject target)
    {
        var camera = CameraOf(target) ?? throw new InvalidOperationException($"No camera draws {target.Name}.");
        var p = camera.WorldToScreenPoint(target.Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}
