// The "board" page on the booted sample: the content's peg board and a balloon floating across.
// A click on a start tap drops the ball from it along a random route of the table (the world's
// seedable random picks the slot); the script's landing callback lights the marker under the slot
// it reports. A first drop from tap 8 to slot 4 runs by itself, so the screenshot shows a landing.
using System.Numerics;
using Orchard.Engine;
using Orchard.Ui;
using Color = Orchard.Engine.Color;

namespace Orchard.Showcase;

internal static class BoardPage
{
    public static readonly Color Background = new(0.08f, 0.1f, 0.16f, 1);
    public const int FirstTap = 8, FirstSlot = 4;
    private const float MarkerY = -312, SlotWidth = 80;
    // Where the first drop's ball comes to rest in slot 4 (the board is deterministic).
    private static readonly Vector2 FirstRest = new(93, -268);

    private static float SlotX(int slot) => (slot - 3) * SlotWidth;

    public static void Build(ShellPage page)
    {
        var board = page.Template("BallBoard", 0, 0);
        if (board?.Transform.Find("Ball")?.SceneObject.GetComponent<UIBallCollision>() is not { } ball)
        {
            Log.Warning("Showcase: the content has no BallBoard template.");
            return;
        }
        var lua = page.Lua.lua!;
        for (int slot = 1; slot <= BallBoardRoutes.Slots; slot++)
        {
            var marker = page.Sprite("Marker" + slot, "white", SlotX(slot), MarkerY, 70, 8, new Color(0f, 0.89f, 0.21f, 1f), 6);
            marker.SceneObject.SetActive(false);
            lua.SetGlobal("ShowcaseBoardMarker" + slot, marker.SceneObject);
        }
        lua.DoString("""
            function ShowcaseBoardLanded(slot)
              print("board: the ball landed in slot " .. slot)
              for i = 1, 5 do Extension.XObject.SetActive(_G["ShowcaseBoardMarker" .. i], i == slot) end
            end
            """, "=[showcase board page]");

        var random = WorldRandom.Of(page.World);
        for (int tap = 1; tap <= BallBoardRoutes.Taps; tap++)
        {
            var tapObject = board.Transform.Find("Taps/Taps" + tap)?.SceneObject;
            if (tapObject is null) continue;
            int from = tap;
            EventListener.Get(tapObject).onClick = _ =>
            {
                int slot = random.Next(1, BallBoardRoutes.Slots + 1);
                Console.WriteLine($"board: a drop from tap {from} to slot {slot}");
                ball.PlayRoute(from, slot, lua.GetFunction("ShowcaseBoardLanded"));
            };
        }
        Console.WriteLine($"board: a drop from tap {FirstTap} to slot {FirstSlot}");
        ball.PlayRoute(FirstTap, FirstSlot, lua.GetFunction("ShowcaseBoardLanded"));

        var balloon = page.Sprite("Balloon", "circle", -800, 134, 60, 60, new Color(1f, 0.47f, 0.66f, 1f), 1);
        balloon.SceneObject.AddComponent<UIBalloonMove>();
        balloon.SceneObject.AddComponent<FlyAgain>();
    }

    // The balloon sets off again whenever a flight ends.
    private sealed class FlyAgain : Behaviour
    {
        protected override void LateUpdate()
        {
            if (GetComponent<UIBalloonMove>() is { isPlay: false } balloon) balloon.PlayUpdate(null);
        }
    }

    /// <summary>After the first drop the marker under slot 4 is lit, the one under slot 1 is not, and the ball rests in slot 4.</summary>
    public static int Check(string path) => ImageProbe.Run(path, 1280, 720, "board page", new (string, Vector2, Func<(int R, int G, int B), bool>)[]
    {
        ("background", new Vector2(-560, 300), c => ImageProbe.Near(c, Background, 12)),
        ("the marker of the reported slot 4", new Vector2(SlotX(FirstSlot), MarkerY), c => c.G > 180 && c.R < 80),
        ("no marker under slot 1", new Vector2(SlotX(1), MarkerY), c => ImageProbe.Near(c, Background, 12)),
        ("the ball at rest in slot 4", FirstRest, c => c.R > 200 && c.G > 180),
    });
}
