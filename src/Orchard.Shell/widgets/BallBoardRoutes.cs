// The fixed route table of the sample peg board: for a start tap (1 to 9) and a bottom slot (1 to
// 5), the peg column of each of the nine rows and then the slot. Each step goes one half column to
// the left or right, so the ball only ever hops to a neighbouring peg. The last peg sits on the
// slot's right edge (slots 4 and 5 share one) and is reached from its left, so the short last hop
// to the left clears it and drops the ball into the slot (slot 5's long hop goes right).
public static class BallBoardRoutes
{
    public const int Taps = 9;
    public const int Slots = 5;
    public const int Rows = 9;
    private const int Width = Rows + 1;

    private static readonly int[] s_table =
    {
        // tap 1
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        2, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 4,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 2
        2, 2, 1, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        2, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 4,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 3
        2, 2, 1, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        2, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 4,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 4
        2, 2, 1, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        2, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 4,
        2, 3, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 5
        2, 2, 1, 1, 1, 1, 1, 1, 1, 1,
        2, 2, 2, 2, 2, 2, 2, 2, 2, 2,
        3, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 4,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 6
        3, 3, 2, 2, 1, 1, 1, 1, 1, 1,
        3, 3, 2, 2, 2, 2, 2, 2, 2, 2,
        3, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 4,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 7
        3, 3, 2, 2, 1, 1, 1, 1, 1, 1,
        3, 3, 2, 2, 2, 2, 2, 2, 2, 2,
        3, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 4,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 8
        3, 3, 2, 2, 1, 1, 1, 1, 1, 1,
        3, 3, 2, 2, 2, 2, 2, 2, 2, 2,
        3, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 4,
        3, 4, 3, 4, 3, 4, 3, 4, 4, 5,
        // tap 9
        3, 3, 2, 2, 1, 1, 1, 1, 1, 1,
        3, 3, 2, 2, 2, 2, 2, 2, 2, 2,
        3, 3, 2, 3, 2, 3, 2, 3, 3, 3,
        4, 4, 3, 4, 3, 4, 3, 4, 4, 4,
        4, 4, 3, 4, 3, 4, 3, 4, 4, 5,
    };

    /// <summary>The route from <paramref name="tap"/> to <paramref name="slot"/>: nine peg columns, then the slot.</summary>
    public static ReadOnlySpan<int> Route(int tap, int slot)
    {
        if (tap is < 1 or > Taps) throw new ArgumentOutOfRangeException(nameof(tap), tap, "A tap is 1 to 9.");
        if (slot is < 1 or > Slots) throw new ArgumentOutOfRangeException(nameof(slot), slot, "A slot is 1 to 5.");
        return s_table.AsSpan(((tap - 1) * Slots + slot - 1) * Width, Width);
    }

    /// <summary>The slot the table's route from <paramref name="tap"/> to <paramref name="slot"/> ends in.</summary>
    public static int Slot(int tap, int slot) => Route(tap, slot)[Rows];
}
