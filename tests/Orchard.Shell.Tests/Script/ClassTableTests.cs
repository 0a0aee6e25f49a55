// The shell's class tables carry their instance members: a manager, a component and the byte
// buffer called through their tables (and through a method taken from the table) behave as the
// colon form; an object of another class as the first argument fits no overload.
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Script;

/// <summary>
/// Runs Lua snippets against a real host to hold calls through a class table to the same behaviour
/// as colon calls. Host puts a NetManager and a view into the globals net and view, which the
/// snippets use. The three theories compare results, check the effect on the scene object, and
/// check the error raised for a wrong first argument.
/// </summary>
public class ClassTableTests
{
    /// <summary>
    /// Handing this to Framework.View's functions also shows that they take an instance of a
    /// derived class.
    /// </summary>
    private sealed class PlainView : View { }

    /// <summary>
    /// The caller disposes the returned host. The scene object comes out as well, so that a test
    /// can see whether the view's object was destroyed.
    /// </summary>
    private static TestScene Host(out SceneObject viewObject)
    {
        var host = TestScene.Create().WithLua();
        var net = host.AddManager<NetManager>();
        viewObject = new SceneObject(host.World, "panel");
        var view = viewObject.AddComponent<PlainView>();
        var lua = host.State;
        lua.SetGlobal("net", net);
        lua.SetGlobal("view", view);
        return host;
    }

    [Theory]
    [InlineData("return Framework.NetManager.GetSocketID(net)", "return net:GetSocketID()")]
    [InlineData("local get = Framework.NetManager.GetSocketID return get(net)", "return net:GetSocketID()")]
    [InlineData("local b = Framework.ByteBuffer.New() Framework.ByteBuffer.WriteInt(b, 1) Framework.ByteBuffer.WriteString(b, 'hi') return b:GetSize()",
        "local b = Framework.ByteBuffer.New() b:WriteInt(1) b:WriteString('hi') return b:GetSize()")]
    [InlineData("local b = Framework.ByteBuffer.New() local w = Framework.ByteBuffer.WriteInt w(b, 513) local r = Framework.ByteBuffer.New(b:ToBytes()) return Framework.ByteBuffer.ReadInt(r)",
        "local b = Framework.ByteBuffer.New() b:WriteInt(513) local r = Framework.ByteBuffer.New(b:ToBytes()) return r:ReadInt()")]
    [InlineData("return Framework.View.get_Name(view)", "return view.Name")]
    public void ClassTableCallsAreColonCalls(string tableForm, string colonForm)
    {
        using var host = Host(out _);
        var lua = host.State;
        // The function wrapper lets a snippet hold several statements and its own return, and
        // tostring makes results of different types comparable.
        Assert.Equal(lua.Eval<string>("return tostring((function() " + colonForm + " end)())"),
            lua.Eval<string>("return tostring((function() " + tableForm + " end)())"));
    }

    [Theory]
    [InlineData("Framework.View.Close(view, 0)")]
    [InlineData("local close = Framework.View.Close close(view, 0)")]
    [InlineData("view:Close(0)")]
    public void ClosingThroughTheClassTableDestroysTheView(string code)
    {
        using var host = Host(out var viewObject);
        host.State.DoString(code);
        // The check comes a step later, so it does not demand that the object is gone within the
        // call itself.
        host.Step();
        Assert.True(viewObject.IsDestroyed);
    }

    [Theory]
    [InlineData("Framework.View.Close(net, 0)", "invalid arguments to method: Framework.View.Close")]
    [InlineData("local close = Framework.View.Close close(Framework.ByteBuffer.New(), 0)", "invalid arguments to method: Framework.View.Close")]
    [InlineData("Framework.ByteBuffer.WriteInt(view, 1)", "invalid arguments to method: Framework.ByteBuffer.WriteInt")]
    [InlineData("Framework.NetManager.GetSocketID(Framework.ByteBuffer.New())", "invalid arguments to method: Framework.NetManager.GetSocketID")]
    public void AnotherClassAsTheFirstArgumentFitsNoOverload(string code, string message)
    {
        using var host = Host(out var viewObject);
        // pcall turns the raised error into text such as "false|...". Only the end of the message
        // is compared, which leaves room for a position before it.
        var err = host.State.Eval<string>($"local ok, e = pcall(function() {code} end) return tostring(ok) .. '|' .. tostring(e)");
        Assert.StartsWith("false|", err);
        Assert.EndsWith(message, err);
        // Stepping first gives a delayed destroy the chance to show before the view is checked.
        host.Step();
        Assert.False(viewObject.IsDestroyed);
    }
}
