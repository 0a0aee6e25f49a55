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
    [Serialize] private GridArrangement _arrangement;
    [Serialize] private float _cellWidth = 100f;
    [Serialize] private float _cellHeight = 100f;
    [Serialize] private int _maxPerLine;
    [Serialize] private bool _hideInactive = true;
    [Serialize] private bool _sortByName;
    [Serialize] private bool _repositionNow;
    public GridArrangement Arrangement { get => _arrangement; set => _arrangement = value; }
    public float CellWidth { get => _cellWidth; set => _cellWidth = value; }
    public float CellHeight { get => _cellHeight; set => _cellHeight = value; }
    /// <summary>Cells per line; 0 is one unbroken line.</summary>
    public int MaxPerLine { get => _maxPerLine; set => _maxPerLine = value; }
    public bool HideInactive { get => _hideInactive; set => _hideInactive = value; }
    public bool SortByName { get => _sortByName; set => _sortByName = value; }
    public bool RepositionNow { get => _repositionNow; set => _repositionNow = value; }
    public Action? OnReposition { get; set; }

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (!_repositionNow) return;
        _repositionNow = false;
        Reposition();
    }

    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var c in Transform.Children) if (!_hideInactive || c.SceneObject.ActiveSelf) list.Add(c);
        if (_sortByName) list.Sort((a, b) => string.CompareOrdinal(a.SceneObject.Name, b.SceneObject.Name));
        return list;
    }

    public void Reposition()
    {
        int x = 0, y = 0;
        foreach (var t in GetChildList())
        {
            var z = t.LocalPosition.Z;
            t.LocalPosition = _arrangement == GridArrangement.Horizontal
                ? new Vector3(_cellWidth * x, -_cellHeight * y, z)
                : new Vector3(_cellWidth * y, -_cellHeight * x, z);
            if (++x >= _maxPerLine && _maxPerLine > 0) { x = 0; y++; }
        }
        GetComponentInParent<ScrollView>()?.InvalidateBounds();
        OnReposition?.Invoke();
    }
}

/// <summary>Places children in rows of <see cref="Columns"/> cells sized by their widgets, with padding.</summary>
public class Table : Behaviour
{
    [Serialize] private int _columns = 1;
    [Serialize] private Vector2 _padding;
    [Serialize] private bool _hideInactive = true;
    [Serialize] private bool _repositionNow;
    public int Columns { get => _columns; set => _columns = value; }
    public Vector2 Padding { get => _padding; set => _padding = value; }
    public bool HideInactive { get => _hideInactive; set => _hideInactive = value; }
    public bool RepositionNow { get => _repositionNow; set => _repositionNow = value; }
    public Action? OnReposition { get; set; }

    protected override void Start() => Reposition();

    protected override void Update()
    {
        if (!_repositionNow) return;
        _repositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        var kids = new List<(Transform T, Vector4 D)>();
        foreach (var c in Transform.Children)
        {
            if (_hideInactive && !c.SceneObject.ActiveSelf) continue;
            var w = c.SceneObject.GetComponent<Widget>();
            kids.Add((c, w?.DrawingDimensions ?? Vector4.Zero));
        }
        int cols = Math.Max(1, _columns);
        int rows = (kids.Count + cols - 1) / cols;
        var colW = new float[cols];
        var rowH = new float[rows];
        for (int i = 0; i < kids.Count; i++)
        {
            var d = kids[i].D;
            colW[i % cols] = Math.Max(colW[i % cols], d.Z - d.X);
            rowH[i / cols] = Math.Max(rowH[i / cols], d.W - d.Y);
        }
        float y = -_padding.Y;
        for (int r = 0; r < rows; r++)
        {
            float x = _padding.X;
            for (int c = 0; c < cols && r * cols + c < kids.Count; c++)
            {
                var (t, d) = kids[r * cols + c];
                // Each cell's top-left at (x, y): offset by the widget's own top-left.
                t.LocalPosition = new Vector3(x - d.X, y - d.W, t.LocalPosition.Z);
                x += colW[c] + _padding.X * 2;
            }
            y -= rowH[r] + _padding.Y * 2;
        }
        GetComponentInParent<ScrollView>()?.InvalidateBounds();
        OnReposition?.Invoke();
    }
}
