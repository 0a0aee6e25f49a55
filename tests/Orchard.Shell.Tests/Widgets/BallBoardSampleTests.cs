// The sample's peg board through the packed content: every route of the table ends in its slot,
// hitting exactly the table's pegs on the way, and the test entry drops from tap 8 to slot 4.
using Orchard.Engine;
using Orchard.Engine.Physics2D;

namespace Orchard.Shell.Tests.Widgets;

/// <summary>
/// Plays the real board prefab from the sample content to check that the route table and the placed
/// pegs agree. The constructor instantiates the board under the view camera, finds its ball and
/// adds a HitRecorder to the same object, which notes the collisions in order. Each test starts a
/// drop, steps until the ball's body leaves the simulation, and compares the script's log and the
/// recorded hits with BallBoardRoutes.
/// </summary>
public class BallBoardSampleTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Views).WithSample().WithLua().WithLayerCameras();
    private readonly UIBallCollision _ball;
    private readonly HitRecorder _hits;

    public BallBoardSampleTests()
    {
        _s.Res.Initialize();
        var board = SceneObject.Instantiate(_s.Res.LoadPrefab("BallBoard")!, _s.ViewCamera.Transform);
        _s.Step();
        _ball = board.Transform.Find("Ball")!.SceneObject.GetComponent<UIBallCollision>()!;
        _hits = _ball.SceneObject.AddComponent<HitRecorder>();
        _s.Run("LOG = {} function log(s) LOG[#LOG + 1] = s end");
    }

    public void Dispose() => _s.Dispose();

    /// <summary>Every object the ball hits, as "row/peg" for a peg and by name for anything else.</summary>
    private sealed class HitRecorder : Behaviour, ICollisionEnter2D
    {
        public readonly List<string> Hits = new();
        public void OnCollisionEnter2D(in Collision2D collision)
        {
            var o = collision.SceneObject;
            // Peg names repeat between rows, so the parent's name is put in front:
            // "Circles_3/Circle_5".
            Hits.Add(o.Name.StartsWith("Circle_") ? o.Transform.Parent!.SceneObject.Name + "/" + o.Name : o.Name);
        }
    }

    /// <summary>
    /// The full product of taps and slots, both counted from 1.
    /// </summary>
    public static TheoryData<int, int> Routes()
    {
        var data = new TheoryData<int, int>();
        for (int tap = 1; tap <= BallBoardRoutes.Taps; tap++)
            for (int slot = 1; slot <= BallBoardRoutes.Slots; slot++) data.Add(tap, slot);
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_table_route_lands_in_its_slot_through_its_pegs(int tap, int slot)
    {
        var done = _s.Function("function(n) log(n) end");
        _ball.PlayRoute(tap, slot, done);
        // A landing takes the body out of the simulation, which ends the wait; 900 bounds the
        // frames for a ball that gets stuck.
        _s.StepUntil(() => !_ball.ball!.Simulated, 900);

        Assert.Equal(slot.ToString(), _s.ScriptLog());
        var route = BallBoardRoutes.Route(tap, slot).ToArray();
        // Rows count from 1 and the route array from 0, so Circles_1 is matched with route[0].
        var pegs = Enumerable.Range(1, BallBoardRoutes.Rows).Select(row => $"Circles_{row}/Circle_{route[row - 1]}");
        // Order and repeats count here: touching a peg twice or brushing a neighbour fails. Hits
        // without "Circle" in the name, such as the bottom slot, are left out.
        Assert.Equal(pegs, _hits.Hits.Where(h => h.Contains("Circle")));
        // After reporting, the ball must have given up its hold on the script function.
        Assert.Equal(0, done.RefCount);
        Assert.Equal(0f, _ball.Transform.LocalPosition.Z);
    }

    [Fact]
    public void The_test_entry_drops_from_tap_eight_to_slot_four_and_logs_it()
    {
        _ball.Play();
        Assert.Contains("startIndex,endIndex,bottomIndex:::8,,,4,,,4", _s.Log.Messages);
        _s.StepUntil(() => !_ball.ball!.Simulated, 900);
        Assert.Equal(4, _ball.targetId);
        Assert.Equal("Circles_1/Circle_" + BallBoardRoutes.Route(8, 4)[0], _hits.Hits[0]);
        Assert.Empty(_s.Log.Failures);
    }
}
