// What outlives one console in a game: the cheat text and the live console. Kept on the world,
// so two games in one process never share a console.
using Extension;
using Orchard.Engine;

namespace Orchard.Shell.Debug;

/// <summary>Per-world console state, on <c>world.Services</c>. Main thread only.</summary>
public sealed class DebugConsoleState
{
    private DebugConsoleState() { }

    public static DebugConsoleState Of(World world) => world.Services.GetOrAdd(() =>
    {
        var state = new DebugConsoleState();
        // The scripts' reader: the text while a console lives, nothing otherwise.
        HelperState.Of(world).CheatInput = () => state.Live is not null ? state.CheatInput : null;
        // The toolkit's touches run in the slot after this one: a press that starts over the
        // console is taken away from them there.
        world.AddSystem(FrameSlot.Audio, new PressGuard(state));
        return state;
    });

    /// <summary>The cheat text; it survives a closed console and shows in the next one.</summary>
    public string CheatInput { get; set; } = "";

    internal Framework.OnGUIDebugView? Instance { get; set; }

    private sealed class PressGuard : IFrameSystem
    {
        private readonly DebugConsoleState _state;
        public PressGuard(DebugConsoleState state) => _state = state;
        public void Step(World world) => _state.Live?.GuardPress();
    }

    /// <summary>The console of this world, or null when there is none or it was closed.</summary>
    public Framework.OnGUIDebugView? Live => Instance is { IsDestroyed: false, IsDestroyPending: false } c ? c : null;
}
