// The test scene itself: gestures reach the input one frame per point, and tearing down keeps
// the world alive for the pieces that need it and clears the directory.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Engine.Tests.Core;

public class TestSceneTests
{
    private sealed class TouchLog : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Adds one entry per touch per frame, so the length of the list also shows how many frames
        /// a gesture took.
        /// </summary>
        protected override void Update()
        {
            var input = SceneObject.World.Input;
            for (int i = 0; i < input.TouchCount; i++)
            {
                var t = input.GetTouch(i);
                Seen.Add($"{t.Phase}@{t.Position.X},{t.Position.Y}");
            }
        }
    }

    [Fact]
    public void A_drag_shows_each_point_of_its_path_in_a_frame_of_its_own()
    {
        using var s = TestScene.Create();
        var log = s.NewObject("log").AddComponent<TouchLog>();
        s.Step();
        // The path of 30 units is split into three moves of 10, giving x = 20, 30 and 40, and the
        // release repeats the last point. Drag steps the frames itself, which is why no Step
        // follows.
        s.Pointer.Drag(new Vector2(10, 10), new Vector2(40, 10), moves: 3);
        Assert.Equal(new[] { "Began@10,10", "Moved@20,10", "Moved@30,10", "Moved@40,10", "Ended@40,10" }, log.Seen);
        Assert.False(s.Pointer.IsDown);
    }

    [Fact]
    public void Disposing_tears_pieces_down_last_first_while_the_world_lives_then_removes_the_directory()
    {
        var s = TestScene.Create();
        string dir = s.DataDir;
        var order = new List<string>();
        // Evaluated inside the teardown callbacks, so it tells whether the world is still current
        // at that moment and not when the pieces were added.
        bool WorldLives() => ReferenceEquals(World.CurrentOrNull, s.World);
        s.AddPiece(new object(), () => order.Add("first added:" + WorldLives()));
        s.OnDispose(() => order.Add("second added:" + WorldLives()));
        s.Dispose();
        // The piece added last goes first, so a piece can still rely on those added before it.
        Assert.Equal(new[] { "second added:True", "first added:True" }, order);
        Assert.False(Directory.Exists(dir));
        Assert.Null(World.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => s.Piece<string>("WithText"));
    }
}
