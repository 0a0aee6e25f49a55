// The nine anchor points of a rectangle, numbered as scripts pass them.
using System.Numerics;

namespace Orchard.Ui;

public enum Pivot
{
    TopLeft = 0, Top = 1, TopRight = 2,
    Left = 3, Center = 4, Right = 5,
    BottomLeft = 6, Bottom = 7, BottomRight = 8,
}

public static class PivotMath
{
    /// <summary>The pivot as a fraction of the rectangle: x 0 left to 1 right, y 0 bottom to 1 top.</summary>
    public static Vector2 Offset(Pivot p)
    {
        int i = (int)p;
        if (i is < 0 or > 8) throw new ArgumentOutOfRangeException(nameof(p), "A pivot is 0 to 8.");
        return new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
    }
}
