/*
 * Renders small YAML drawings in memory and checks either the pixels or the error that comes back.
 * Parse turns text into the YAML mapping that Drawing.Render takes, and Render wraps a list of
 * shapes in a square canvas for the tests that look at pixels. The outline cases read only the
 * alpha channel, because their shapes are white and coverage shows up there, while the gradient
 * test compares red with blue. The remaining tests expect a PackError and check its reason and its
 * line, so the header lines put before the shapes are part of what they measure.
 */
using YamlDotNet.RepresentationModel;

namespace Orchard.Pack.Tests;

/// <summary>Polygons, paths, ellipses and radial gradients of drawings, probed pixel by pixel.</summary>
public class DrawingTests
{
    /// <summary>
    /// Only the first document of the text is used, and its root must be a mapping: a list or a
    /// scalar there fails the cast, and a text without documents fails the index.
    /// </summary>
    internal static YamlMappingNode Parse(string text)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(text));
        return (YamlMappingNode)stream.Documents[0].RootNode;
    }

    /// <summary>
    /// The canvas is square, so the returned height is dropped and the width alone is enough to
    /// address a pixel.
    /// </summary>
    private static (int W, byte[] Rgba) Render(int size, string shapes)
    {
        var (w, _, rgba) = Drawing.Render(Parse($"width: {size}\nheight: {size}\nshapes:\n{shapes}"), "test.draw.yaml");
        return (w, rgba);
    }

    /// <summary>
    /// Pixels lie row by row with four bytes each, alpha last. In a 16 wide image, pixel 2,2 has
    /// its alpha at (2 * 16 + 2) * 4 + 3 = 139.
    /// </summary>
    private static int Alpha((int W, byte[] Rgba) img, int x, int y) => img.Rgba[(y * img.W + x) * 4 + 3];

    // Each case: a 16 x 16 (or 32 x 32) drawing in white and pixels with the alpha they must have
    // ("x,y=a"; "x,y>a" and "x,y<a" for bounds).
    public static TheoryData<string, int, string, string> Shapes => new()
    {
        // a diagonal edge through the pixel's corners covers exactly half of it
        { "triangle, exact edge coverage", 16, "  - { polygon: [[0, 0], [16, 0], [0, 16]], fill: \"#fff\" }\n", "2,2=255 13,13=0 7,8=128 8,7=128" },
        { "path of lines", 16, "  - fill: \"#fff\"\n    path:\n      - [move, 2, 2]\n      - [line, 14, 2]\n      - [line, 14, 14]\n      - [line, 2, 14]\n      - [close]\n", "8,8=255 1,1=0 15,8=0 2,8=255" },
        { "quadratic bulges past its chord", 16, "  - fill: \"#fff\"\n    path:\n      - [move, 0, 14]\n      - [quad, 8, -10, 16, 14]\n", "8,8=255 8,3>200 1,3=0 14,3=0" },
        { "cubic bulges past its chord", 16, "  - fill: \"#fff\"\n    path:\n      - [move, 0, 14]\n      - [cubic, 0, -2, 16, -2, 16, 14]\n", "8,4=255 2,8=255 0,0=0 15,0=0" },
        { "arc sweeps clockwise from the right", 32, "  - fill: \"#fff\"\n    path:\n      - [move, 16, 16]\n      - [arc, 16, 16, 14, 0, 90]\n      - [close]\n", "22,22=255 8,8=0 22,8=0 8,22=0" },
        { "an open path strokes no closing edge", 16, "  - stroke: \"#fff\"\n    width: 2\n    path:\n      - [move, 2, 2]\n      - [line, 14, 2]\n      - [line, 14, 14]\n", "8,2>200 14,8>200 8,8=0 8,5=0" },
        { "a closed path strokes its closing edge", 16, "  - stroke: \"#fff\"\n    width: 2\n    path:\n      - [move, 2, 2]\n      - [line, 14, 2]\n      - [line, 14, 14]\n      - [close]\n", "8,8>200 8,5=0" },
        { "a stroked polygon keeps its inside clear", 16, "  - { polygon: [[2, 2], [14, 2], [14, 14], [2, 14]], stroke: \"#fff\", width: 2 }\n", "8,2>200 2,8>200 8,8=0 7,7=0" },
        { "a wide stroke covers its band and round joins", 16, "  - stroke: \"#fff\"\n    width: 6\n    path:\n      - [move, 4, 8]\n      - [line, 12, 8]\n", "8,5=255 8,10=255 8,1=0 8,13=0 2,8=255 14,8>150 15,8<40" },
        { "parts turning the same way overlap, not cancel", 16, "  - fill: \"#fff\"\n    path:\n      - [move, 1, 1]\n      - [line, 10, 1]\n      - [line, 10, 10]\n      - [line, 1, 10]\n      - [close]\n      - [move, 6, 6]\n      - [line, 15, 6]\n      - [line, 15, 15]\n      - [line, 6, 15]\n      - [close]\n", "8,8=255 3,3=255 12,12=255 3,13=0" },
        { "a part turning the other way cuts a hole", 16, "  - fill: \"#fff\"\n    path:\n      - [move, 1, 1]\n      - [line, 15, 1]\n      - [line, 15, 15]\n      - [line, 1, 15]\n      - [close]\n      - [move, 5, 5]\n      - [line, 5, 11]\n      - [line, 11, 11]\n      - [line, 11, 5]\n      - [close]\n", "8,8=0 3,3=255 13,13=255" },
        { "ellipse", 32, "  - { ellipse: [16, 16, 14, 6], fill: \"#fff\" }\n", "16,16=255 4,16=255 16,11=255 16,6=0 16,25=0 31,16=0" },
    };

    /// <summary>
    /// Draws each case once and then checks its probes one after another. The first probe that
    /// misses ends the case, and the message gives the case name, the pixel and the alpha found.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Outlines_cover_the_pixels_they_enclose(string name, int size, string shapes, string probes)
    {
        var img = Render(size, shapes);
        foreach (var probe in probes.Split(' '))
        {
            // The operator's position splits the probe: in "8,3>200" it is at index 3, so the
            // pixel is 8,3 and the wanted value 200. A probe without an operator would give -1 and
            // fail in the slicing below.
            int op = probe.IndexOfAny(['=', '<', '>']);
            var xy = probe[..op].Split(',').Select(int.Parse).ToArray();
            int want = int.Parse(probe[(op + 1)..]), got = Alpha(img, xy[0], xy[1]);
            // Equality allows a difference of one for rounding: half coverage is 127.5 of 255,
            // which may come out as 127 or 128. The two bounds are strict, and the last arm can
            // only be '>', since the search above finds just these three characters.
            bool ok = probe[op] switch { '=' => Math.Abs(got - want) <= 1, '<' => got < want, _ => got > want };
            Assert.True(ok, $"{name}: alpha at {xy[0]},{xy[1]} is {got}, expected {probe[op]}{want}");
        }
    }

    /// <summary>
    /// Samples the middle, a corner and two mirrored pixels, which together tell a radial gradient
    /// from a vertical or horizontal one.
    /// </summary>
    [Fact]
    public void A_radial_gradient_runs_from_the_centre_outwards()
    {
        // The rectangle fills the canvas, so its centre is at 16,16 and pixel 0,0 is among the
        // farthest from it.
        var (w, rgba) = Render(32, "  - { rect: [0, 0, 32, 32], gradient: [\"#ff0000\", \"#0000ff\"], direction: radial }\n");
        // Red is the first byte of a pixel and blue the third, hence the offsets 0 and 2.
        byte R(int x, int y) => rgba[(y * w + x) * 4];
        byte B(int x, int y) => rgba[(y * w + x) * 4 + 2];
        // The limits leave some room because a pixel's middle lies half a pixel off the exact
        // centre or corner, so the pure end colours need not be reached.
        Assert.True(R(16, 16) > 240 && B(16, 16) < 15);
        Assert.True(B(0, 0) > 240 && R(0, 0) < 15);
        Assert.Equal(R(16, 4), R(4, 16)); // the same at the same distance
    }

    // Each case: shapes (starting on line 4 of the file), the line named and the reason.
    [Theory]
    [InlineData("  - { polygon: [[0, 0], [4, 4]], fill: \"#fff\" }\n", 4, "a polygon needs at least 3 points")]
    [InlineData("  - { polygon: [[0, 0], [4, 4], [4]], fill: \"#fff\" }\n", 4, "'polygon point' must be a list of 2 numbers")]
    [InlineData("  - fill: \"#fff\"\n    path:\n      - [move, 0, 0]\n      - [jump, 1, 2]\n", 7, "unknown path command 'jump' (known: move, line, quad, cubic, arc, close)")]
    [InlineData("  - fill: \"#fff\"\n    path:\n      - [move, 0, 0]\n      - [line, 1]\n", 7, "'line' takes 2 numbers (1 here)")]
    [InlineData("  - fill: \"#fff\"\n    path:\n      - [move, 0, 0]\n      - [cubic, 1, 2, 3, x, 5, 6]\n", 7, "'cubic' must be a number")]
    [InlineData("  - fill: \"#fff\"\n    path:\n      - [line, 4, 4]\n", 6, "a path starts with 'move', not 'line'")]
    [InlineData("  - fill: \"#fff\"\n    path:\n      - [move, 0, 0]\n      - 7\n", 7, "a path command is a list starting with its name")]
    [InlineData("  - fill: \"#fff\"\n    path: []\n", 5, "a path is a list of commands")]
    [InlineData("  - fill: \"#fff\"\n    path:\n      - [move, 8, 8]\n      - [arc, 8, 8, 0, 0, 90]\n", 7, "'arc' needs a positive radius")]
    [InlineData("  - { rect: [0, 0, 4, 4], polygon: [[0, 0], [4, 0], [0, 4]] }\n", 4, "not rect and polygon")]
    [InlineData("  - { fill: \"#fff\" }\n", 4, "a shape needs one of")]
    [InlineData("  - { ellipse: [8, 8, 0, 4], fill: \"#fff\" }\n", 4, "an ellipse needs positive radii")]
    [InlineData("  - { rect: [0, 0, 4, 4], gradient: [\"#fff\"] }\n", 4, "'gradient' must be a list of two colours")]
    [InlineData("  - { rect: [0, 0, 4, 4], fill: \"#fff\", direction: diagonal }\n", 4, "'direction' must be vertical, horizontal or radial")]
    [InlineData("  - { polygon: [[0, 0], [1e9, 0], [0, 4]], fill: \"#fff\" }\n", 4, "within 100000 of the origin")]
    public void A_bad_shape_names_its_file_and_line(string shapes, int line, string reason)
    {
        var ex = Assert.Throws<PackError>(() => Drawing.Render(Parse("width: 16\nheight: 16\nshapes:\n" + shapes), "src/textures/Bad.draw.yaml"));
        Assert.Equal(("src/textures/Bad.draw.yaml", line), (ex.File, ex.Line));
        Assert.Contains(reason, ex.Reason);
    }

    /// <summary>
    /// The limit has to be noticed while the path is being read, because the error must point at a
    /// curve and not at the shape as a whole.
    /// </summary>
    [Fact]
    public void An_outline_past_the_point_limit_is_refused_where_it_passes()
    {
        // With n commands of at least 128 points each, n = limit / 128 + 2 passes the limit even
        // after the division rounds down: the total is then more than the limit by over 128
        // points. Deriving the count from the constant keeps the test valid when the limit
        // changes.
        var cmds = string.Concat(Enumerable.Range(0, Drawing.MaxOutlinePoints / 128 + 2).Select(_ => "      - [cubic, 0, 0, 4000, 4000, 0, 8]\n"));
        var ex = Assert.Throws<PackError>(() => Drawing.Render(Parse("width: 8\nheight: 8\nshapes:\n  - fill: \"#fff\"\n    path:\n      - [move, 0, 0]\n" + cmds), "Big.draw.yaml"));
        Assert.Contains($"at most {Drawing.MaxOutlinePoints} points", ex.Reason);
        Assert.True(ex.Line > 6);
    }
}
