// Spreads the visible children of a widget evenly across its width: equal gaps when they fit,
// evenly spaced (overlapping) centres when they do not. Children parked at z 100000 are hidden.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;

public class UILayout : Behaviour
{
    /// <summary>The local z of a hidden child.</summary>
    public const float HiddenZ = 100000f;

    /// <summary>Kept for the editor; the layout always spreads horizontally.</summary>
    public enum Type { Horizontal = 0, Vertical = 1, Grid = 2 }

    public float spacingX;
    public float spacingY;
    public Type type = Type.Horizontal;

    private readonly List<Widget> _children = new();

    protected override void Start() => Layout();

    /// <summary>The same as <see cref="Layout"/>.</summary>
    public void Play() => Layout();

    public void Layout()
    {
        var self = GetComponent<Widget>();
        if (self is null) return;
        float total = self.Width;
        _children.Clear();
        float sum = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf || child.LocalPosition.Z == HiddenZ) continue;
            var w = child.SceneObject.GetComponent<Widget>();
            if (w is null) continue;
            _children.Add(w);
            sum += w.Width;
        }
        int n = _children.Count;
        if (n == 0) return;
        if (sum > total)
        {
            for (int i = 0; i < n; i++) SetX(_children[i], -total / 2f + total / (n + 1) * (i + 1));
            return;
        }
        float gap = (total - sum) / (n + 1);
        float right = -total / 2f;
        foreach (var w in _children)
        {
            right += gap + w.Width;
            SetX(w, right - w.Width / 2f);
        }
    }

    private static void SetX(Widget w, float x)
    {
        var p = w.Transform.LocalPosition;
        w.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
