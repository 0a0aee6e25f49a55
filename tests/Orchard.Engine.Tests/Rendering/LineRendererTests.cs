/*
 * Checks the geometry a LineRenderer writes for its points: where each vertex pair lies, how the
 * triangles join the pairs, and how width and colour vary along the line. Each test opens its own
 * TestScene, puts a line in it through NewLine, sets widths and colours, and reads the result
 * through Strip. Strip asks the renderer for its counts and writes the geometry anew on each call,
 * so a changed property shows up in the next Strip. Expected positions are worked out by hand from
 * half the line's width.
 */
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Rendering;

public class LineRendererTests
{
    private static (Vector3[] Positions, uint[] Colors, ushort[] Indices) Strip(LineRenderer line)
    {
        // The buffers take their sizes from the renderer's own counts, two vertices for each point
        // and six indices for each segment in these tests. Texture coordinates are written to an
        // array that is then dropped, as no test here looks at them.
        var p = new Vector3[line.GeometryVertexCount];
        var c = new uint[p.Length];
        var i = new ushort[line.GeometryIndexCount];
        line.WriteGeometry(p, new Vector2[p.Length], c, i);
        return (p, c, i);
    }

    private static LineRenderer NewLine(TestScene t, params Vector3[] points)
    {
        var line = new SceneObject(t.World, "line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    [Fact]
    public void Four_points_make_a_strip_of_three_quads_with_mitred_joins_inside_the_cap()
    {
        using var t = TestScene.Create();
        // A right-angle turn, then a turn back so sharp that its mitre would reach far past the cap.
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(90, 0, 0) };
        var line = NewLine(t, pts);
        line.StartWidth = line.EndWidth = 10;
        var (pos, _, idx) = Strip(line);

        Assert.Equal(8, pos.Length);
        // Quad i is the triangles (2i, 2i+1, 2i+3) and (2i, 2i+3, 2i+2), so neighbouring quads
        // share the pair at their common point.
        Assert.Equal(new ushort[] { 0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4, 4, 5, 7, 4, 7, 6 }, idx);
        for (int i = 0; i < 4; i++)
        {
            // Each pair sits symmetrically about its point, never further than twice the width.
            Assert.Equal(pts[i], (pos[2 * i] + pos[2 * i + 1]) / 2);
            Assert.InRange(Vector3.Distance(pos[2 * i], pts[i]), 0, 20.0001f);
        }
        Assert.Equal(new Vector3(0, 5, 0), pos[0]);                 // ends: half the width across the line
        Assert.Equal(new Vector3(0, -5, 0), pos[1]);
        Assert.Equal(new Vector3(95, 5, 0), pos[2], new Vec3Near(1e-3f));   // the right angle: the mitre corner
        Assert.Equal(new Vector3(105, -5, 0), pos[3], new Vec3Near(1e-3f));
        Assert.Equal(20f, Vector3.Distance(pos[4], pts[2]), 3);     // the sharp turn is cut at the cap
    }

    [Fact]
    public void Width_and_colour_run_from_start_to_end_along_the_length_and_local_points_follow_the_object()
    {
        using var t = TestScene.Create();
        var line = NewLine(t, new Vector3(0, 0, 0), new Vector3(30, 0, 0), new Vector3(40, 0, 0));
        line.StartWidth = 2;
        line.EndWidth = 6;
        line.StartColor = new Color(1, 0, 0, 1);
        line.EndColor = new Color(0, 0, 1, 1);
        var (pos, col, _) = Strip(line);
        // The line is 40 long and the middle point lies at 30, so the width is 2 + 0.75 * (6 - 2)
        // = 5 and the vertex sits half of that above the line. Going by point number instead would
        // give 4 and a Y of 2.
        Assert.Equal(2.5f, pos[2].Y, 4);   // three quarters of the way: width 5
        Assert.Equal(3f, pos[4].Y, 4);
        Assert.Equal(Color.Lerp(line.StartColor, line.EndColor, 0.75f).ToRgba32(), col[2]);
        Assert.Equal(line.EndColor.ToRgba32(), col[5]);

        line.UseWorldSpace = false;
        line.Transform.LocalPosition = new Vector3(100, 50, 0);
        // The first local point moves to (100, 50) with the object, and half the start width of 2
        // lifts its vertex to 51.
        Assert.Equal(new Vector3(100, 51, 0), Strip(line).Positions[0]);
    }

    [Fact]
    public void Fewer_than_two_points_draw_nothing_and_repeated_points_do_not_break_the_strip()
    {
        using var t = TestScene.Create();
        var line = NewLine(t, Vector3.Zero);
        Assert.Equal((0, 0), (line.GeometryVertexCount, line.GeometryIndexCount));
        line.SetPositions(new[] { Vector3.Zero, Vector3.Zero, new Vector3(10, 0, 0) });
        line.StartWidth = line.EndWidth = 2;
        var (pos, _, _) = Strip(line);
        Assert.All(pos, p => Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y)));
        // A segment of zero length has no direction to normalise. Both pairs at the repeated point
        // take theirs from the segment that follows, hence the same offset of 1 along y.
        Assert.Equal(new Vector3(0, 1, 0), pos[0]);
        Assert.Equal(new Vector3(0, 1, 0), pos[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that compare equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
