// The order of one frame, written down once: every slot of the nine frame steps, the world's own
// work and the places where registered systems run. World.Step walks this table.
namespace Orchard.Engine;

/// <summary>The nine steps of a frame, in the order they run.</summary>
public enum FrameStep
{
    Input = 1,
    /// <summary>Repeated once per fixed step of the frame.</summary>
    FixedSteps,
    Update,
    Routines,
    Tweens,
    LateUpdate,
    Render,
    EndOfFrame,
    Destruction,
}

/// <summary>
/// A named place in the frame. Slots marked as system slots in <see cref="FrameOrder.Table"/>
/// take registered systems (<see cref="World.AddSystem(FrameSlot, IFrameSystem)"/>); the others
/// are the world's own work and only show where that work sits.
/// </summary>
public enum FrameSlot
{
    /// <summary>Orientation, input state, log events and results posted to the dispatcher.</summary>
    FrameStart,
    /// <summary>The audio backend, stepped with unscaled time.</summary>
    Audio,
    /// <summary>The toolkit's touch and key event system.</summary>
    EventSystem,
    /// <summary>Per-frame deliveries of answers from outside (one outside-service answer per frame).</summary>
    Deliveries,
    /// <summary>Time-outs of web requests on the frame clock.</summary>
    RequestDeadlines,
    /// <summary>Start of behaviours enabled since the last frame.</summary>
    Starts,
    /// <summary>Behaviours' FixedUpdate, once per fixed step.</summary>
    FixedBehaviours,
    /// <summary>The 2D simulation, once per fixed step after the behaviours' FixedUpdate.</summary>
    Physics,
    /// <summary>Behaviours' Update (starts of behaviours enabled during fixed steps first).</summary>
    Behaviours,
    /// <summary>Scene loads and unloads.</summary>
    Scenes,
    /// <summary>Routines after a plain yield or an elapsed wait, then delayed calls by name.</summary>
    Routines,
    /// <summary>The tween engine (scaled time).</summary>
    Tweens,
    /// <summary>Behaviours' LateUpdate.</summary>
    LateBehaviours,
    /// <summary>Every camera's draw list is built (cameras by depth).</summary>
    DrawLists,
    /// <summary>The debug console's immediate-mode GUI pass, drawn over the game.</summary>
    ConsoleGui,
    /// <summary>The presenter submits the draw lists (nothing headless).</summary>
    Presentation,
    /// <summary>Routines waiting for the end of the frame, then the presenter's end of frame.</summary>
    EndOfFrame,
    /// <summary>Objects destroyed during the frame are removed; preferences are saved when due.</summary>
    Destruction,
}

/// <summary>One row of the frame table.</summary>
public readonly record struct FrameOrderRow(FrameSlot Slot, FrameStep Step, bool TakesSystems);

/// <summary>The frame table: every slot in the order it runs.</summary>
public static class FrameOrder
{
    /// <summary>The slots in frame order, each with its step and whether systems may register there.</summary>
    public static IReadOnlyList<FrameOrderRow> Table { get; } = new FrameOrderRow[]
    {
        new(FrameSlot.FrameStart, FrameStep.Input, false),
        new(FrameSlot.Audio, FrameStep.Input, true),
        new(FrameSlot.EventSystem, FrameStep.Input, true),
        new(FrameSlot.Deliveries, FrameStep.Input, true),
        new(FrameSlot.RequestDeadlines, FrameStep.Input, true),
        new(FrameSlot.Starts, FrameStep.Input, false),
        new(FrameSlot.FixedBehaviours, FrameStep.FixedSteps, false),
        new(FrameSlot.Physics, FrameStep.FixedSteps, true),
        new(FrameSlot.Behaviours, FrameStep.Update, false),
        new(FrameSlot.Scenes, FrameStep.Routines, false),
        new(FrameSlot.Routines, FrameStep.Routines, false),
        new(FrameSlot.Tweens, FrameStep.Tweens, true),
        new(FrameSlot.LateBehaviours, FrameStep.LateUpdate, false),
        new(FrameSlot.DrawLists, FrameStep.Render, true),
        new(FrameSlot.ConsoleGui, FrameStep.Render, true),
        new(FrameSlot.Presentation, FrameStep.Render, false),
        new(FrameSlot.EndOfFrame, FrameStep.EndOfFrame, false),
        new(FrameSlot.Destruction, FrameStep.Destruction, false),
    };

    private static readonly FrameOrderRow[] s_bySlot = BuildIndex();

    private static FrameOrderRow[] BuildIndex()
    {
        var rows = new FrameOrderRow[Enum.GetValues<FrameSlot>().Length];
        foreach (var r in Table) rows[(int)r.Slot] = r;
        return rows;
    }

    /// <summary>The row of <paramref name="slot"/>.</summary>
    public static FrameOrderRow Of(FrameSlot slot) => s_bySlot[(int)slot];

    /// <summary>
    /// The slot an older phase name stands for: <see cref="FramePhase.FixedStep"/> is the physics
    /// slot, <see cref="FramePhase.Render"/> the draw lists, <see cref="FramePhase.Tweens"/> the
    /// tweens, <see cref="FramePhase.Input"/> the per-frame deliveries.
    /// </summary>
    public static FrameSlot SlotOf(FramePhase phase) => phase switch
    {
        FramePhase.Input => FrameSlot.Deliveries,
        FramePhase.FixedStep => FrameSlot.Physics,
        FramePhase.Tweens => FrameSlot.Tweens,
        FramePhase.Render => FrameSlot.DrawLists,
        _ => throw new ArgumentOutOfRangeException(nameof(phase)),
    };
}

/// <summary>Older names of system slots; each stands for one <see cref="FrameSlot"/> (see <see cref="FrameOrder.SlotOf"/>).</summary>
public enum FramePhase
{
    Input,
    FixedStep,
    Tweens,
    Render,
}
