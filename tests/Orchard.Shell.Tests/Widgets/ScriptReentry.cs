// Lets a script callback call back into managed code in the middle of its call: the script sets
// the width of the exported widget "poke", and the widget's size listener runs the managed action.
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Widgets;

internal sealed class ScriptReentry
{
    private readonly TestScene _s;
    private Action? _next;

    public ScriptReentry(TestScene s)
    {
        _s = s;
        var poke = new SceneObject(s.World, "Poke").AddComponent<Sprite>();
        poke.OnDimensionsChanged = _ =>
        {
            var run = _next;
            _next = null;
            run?.Invoke();
        };
        s.SetGlobal("poke", poke);
    }

    /// <summary>A script function that logs <paramref name="tag"/> and then runs <paramref name="action"/> once, inside the call.</summary>
    public LuaFunction Calling(string tag, Action action)
    {
        var f = _s.Function($"function() log('{tag}') poke.Width = poke.Width + 1 end");
        var previous = _next;
        _next = previous is null ? action : () => { previous(); action(); };
        return f;
    }
}
