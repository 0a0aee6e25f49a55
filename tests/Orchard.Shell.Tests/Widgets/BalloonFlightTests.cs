// The floating balloon on a stepped clock: its path with the default settings, the end of a
// flight, a flight started again or stopped by the script, and the release of its function.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Widgets;

public class BalloonFlightTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithLua();

    public BalloonFlightTests() => _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");

    public void Dispose() => _s.Dispose();

    private UIBalloonMove Balloon(Action<UIBalloonMove>? setup = null)
    {
        var o = new SceneObject(_s.World, "Balloon");
        o.SetActive(false);
        o.Transform.LocalPosition = new Vector3(5, 5, 5);
        var balloon = o.AddComponent<UIBalloonMove>();
        setup?.Invoke(balloon);
        o.SetActive(true);
        return balloon;
    }

    /// <summary>Steps until the flight ends, collecting every position on the way.</summary>
    private List<Vector3> Fly(UIBalloonMove balloon)
    {
        var path = new List<Vector3>();
        _s.StepUntil(() =>
        {
            path.Add(balloon.Transform.LocalPosition);
            return !balloon.isPlay;
        }, 2000);
        return path;
    }

    public static TheoryData<string, float, float, int, float, float, float, float, float> Flights => new()
    {
        // case, second, distance, curveCount, curveHeight, initPos x, y, lowest y, highest y
        { "defaults", 15f, 1600f, 8, 1f, -800f, 134f, 34f, 234f },
        { "short, one half-wave", 2f, 400f, 1, 1f, -200f, 0f, 0f, 200f },
        { "flatter, three half-waves", 4f, 600f, 3, 0.5f, 0f, -50f, -100f, 0f },
    };

    [Theory]
    [MemberData(nameof(Flights))]
    public void A_flight_crosses_its_distance_on_a_sine_of_its_half_waves(string name, float second, float distance, int curves, float height, float x0, float y0, float low, float high)
    {
        var balloon = Balloon(b =>
        {
            b.second = second; b.distance = distance; b.curveCount = curves; b.curveHeight = height;
            b.initPos = new Vector2(x0, y0);
        });
        balloon.animOnComplete = _s.Function("function() log('landed') end");
        Assert.Equal(new Vector3(x0, y0, 0), balloon.Transform.LocalPosition);
        var path = Fly(balloon);

        // One frame of travel is the most the sampled path may miss an end or a crest by.
        float step = distance / second * (float)TestScene.Frame;
        float ystep = MathF.PI * curves / second * (float)TestScene.Frame * height * distance / (2 * curves);
        Assert.True(path.Min(p => p.X) >= x0 && path.Max(p => p.X) > x0 + distance - 2 * step && path.Max(p => p.X) < x0 + distance, $"{name}: x ran from {path.Min(p => p.X)} to {path.Max(p => p.X)}");
        Assert.InRange(path.Min(p => p.Y), low - 0.01f, low + ystep);
        Assert.InRange(path.Max(p => p.Y), high - ystep, high + 0.01f);
        Assert.True(path.Zip(path.Skip(1)).All(p => p.Second.X >= p.First.X), $"{name}: the balloon went back");
        // Each half-wave ends where the path crosses its middle line (a point right on it counts once).
        var sides = path.Select(p => p.Y - y0).Where(d => MathF.Abs(d) > 0.01f).Select(MathF.Sign).ToList();
        int crossings = sides.Zip(sides.Skip(1)).Count(p => p.First != p.Second);
        Assert.Equal(curves - 1, crossings);
        Assert.Equal("landed", _s.ScriptLog());
        var rest = balloon.Transform.LocalPosition;
        _s.Step(60);
        Assert.Equal(rest, balloon.Transform.LocalPosition);
        Assert.Equal("landed", _s.ScriptLog());
    }

    [Fact]
    public void The_script_can_stop_a_flight_and_start_it_again_with_a_new_function()
    {
        var balloon = Balloon(b => b.second = 1f);
        var first = _s.Function("function() log('first') end");
        balloon.animOnComplete = first;
        _s.Step(20);
        balloon.StopUpdate();
        var stopped = balloon.Transform.LocalPosition;
        _s.Step(120);
        Assert.Equal(stopped, balloon.Transform.LocalPosition);
        Assert.Equal("", _s.ScriptLog());

        var second = _s.Function("function() log('second') end");
        balloon.PlayUpdate(second);
        Assert.Equal(0, first.RefCount);
        Assert.Equal(0f, balloon.m_time);
        Fly(balloon);
        Assert.Equal("second", _s.ScriptLog());
        Assert.True(balloon.Transform.LocalPosition.X > stopped.X);

        // Shown again, it starts from its first point, waiting for the script.
        balloon.SceneObject.SetActive(false);
        balloon.SceneObject.SetActive(true);
        Assert.Equal(new Vector3(-800, 134, 0), balloon.Transform.LocalPosition);
        balloon.SceneObject.Destroy();
        _s.Step();
        Assert.Equal(0, second.RefCount);
    }
}
