// Grids and tables: lay children out in cells.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public enum GridArrangement { Horizontal = 0, Vertical = 1 }

/// <summary>
/// Places the active children on a grid of fixed cells, left to right and top to bottom
/// (horizontal arrangement) or top to bottom and left to right (vertical).
/// </summary>
public class Grid : Behaviour
{
    public GridArrangement arrangement;
    public float cellWidth = 100f, cellHeight = 100f;
    /// <summary>Cells per line; 0 is one unbroken line.</summary>
    public int maxPerLine;
    public bool hideInactive = true;
    public bool sortByName;
    public bool repositionNow;
    [NotSerialized] public Action? OnReposition;

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var c in Transform.Children) if (!hideInactive || c.SceneObject.ActiveSelf) list.Add(c);
        if (sortByName) list.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        return list;
    }

    public void Reposition()
    {
        int x = 0, y = 0;
        foreach (var t in GetChildList())
        {
            var z = t.LocalPosition.Z;
            t.LocalPosition = arrangement == GridArrangement.Horizontal
                ? new Vector3(cellWidth * x, -cellHeight * y, z)
                : new Vector3(cellWidth * y, -cellHeight * x, z);
            if (++x >= maxPerLine && maxPerLine > 0) { x = 0; y++; }
        }
        GetComponentInParent<ScrollView>()?.InvalidateBounds();
        OnReposition?.Invoke();
    }
}

/// <summary>Places children in rows of <see cref="columns"/> cells sized by their widgets, with padding.</summary>
public class Table : Behaviour
{
    public int columns = 1;
    public Vector2 padding;
    public bool hideInactive = true;
    public bool repositionNow;
    [NotSerialized] public Action? OnReposition;

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        var kids = new List<(Transform T, Vector4 D)>();
        foreach (var c in Transform.Children)
        {
            if (hideInactive && !c.SceneObject.ActiveSelf) continue;
            var w = c.SceneObject.GetComponent<Widget>();
            kids.Add((c, w?.DrawingDimensions ?? Vector4.Zero));
        }
        int cols = Math.Max(1, columns);
        int rows = (kids.Count + cols - 1) / cols;
        var colW = new float[cols];
        var rowH = new float[rows];
        for (int i = 0; i < kids.Count; i++)
        {
            var d = kids[i].D;
            colW[i % cols] = Math.Max(colW[i % cols], d.Z - d.X);
            rowH[i / cols] = Math.Max(rowH[i / cols], d.W - d.Y);
        }
        float y = -padding.Y;
        for (int r = 0; r < rows; r++)
        {
            float x = padding.X;
            for (int c = 0; c < cols && r * cols + c < kids.Count; c++)
            {
                var (t, d) = kids[r * cols + c];
                // Each cell's top-left at (x, y): offset by the widget's own top-left.
                t.LocalPosition = new Vector3(x - d.X, y - d.W, t.LocalPosition.Z);
                x += colW[c] + padding.X * 2;
            }
            y -= rowH[r] + padding.Y * 2;
        }
        GetComponentInParent<ScrollView>()?.InvalidateBounds();
        OnReposition?.Invoke();
    }
}
