// Mouse gestures for tests: each report is followed by one frame, so the input phase sees every
// press, move and release in its own frame, as a player's hand would give them.
using System.Numerics;

namespace Orchard.TestSupport;

/// <summary>
/// Drives button 0 of a scene's pointer. Positions are screen pixels, origin at the bottom left.
/// Every call reports to the world's input and steps one frame.
/// </summary>
public sealed class PointerGestures
{
    private readonly TestScene _scene;

    internal PointerGestures(TestScene scene) => _scene = scene;

    /// <summary>Where the pointer was last reported.</summary>
    public Vector2 Position { get; private set; }

    /// <summary>Whether the button is held.</summary>
    public bool IsDown { get; private set; }

    /// <summary>Moves the pointer to <paramref name="at"/> with the button up.</summary>
    public void Hover(Vector2 at) => Report(at, false);

    /// <summary>Presses the button at <paramref name="at"/>.</summary>
    public void Press(Vector2 at) => Report(at, true);

    /// <summary>Moves the pointer to <paramref name="to"/>, keeping the button as it is.</summary>
    public void Move(Vector2 to) => Report(to, IsDown);

    /// <summary>Releases the button at <paramref name="at"/>.</summary>
    public void Release(Vector2 at) => Report(at, false);

    /// <summary>Releases the button where the pointer is.</summary>
    public void Release() => Report(Position, false);

    /// <summary>A press and a release at one point, one frame each.</summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    /// <summary>Presses at the first point, moves through the others one frame each and releases at the last.</summary>
    public void Drag(params Vector2[] path)
    {
        if (path.Length < 2) throw new ArgumentException("A drag needs at least two points.", nameof(path));
        Press(path[0]);
        for (int i = 1; i < path.Length; i++) Move(path[i]);
        Release(path[^1]);
    }

    /// <summary>
    /// A drag from <paramref name="from"/> to <paramref name="to"/> in <paramref name="moves"/>
    /// equal moves.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 4)
    {
        if (moves < 1) throw new ArgumentOutOfRangeException(nameof(moves));
        var path = new Vector2[moves + 1];
        for (int i = 0; i <= moves; i++) path[i] = from + (to - from) * i / moves;
        Drag(path);
    }

    private void Report(Vector2 at, bool down)
    {
        Position = at;
        IsDown = down;
        _scene.World.Input.ReportMouse(at, down ? 1 : 0);
        _scene.Step();
    }
}
