// The shell of one world: what it owns, what the script names read through it, and its disposal.
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Shell.Tests.Boot;
using Orchard.Shell.Tests.Net;

namespace Orchard.Shell.Tests.Core;

public class ShellContextTests : IDisposable
{
    private readonly TestScene _scene = TestScene.Create();
    private World _world => _scene.World;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Dispose_forgets_the_application_releases_waiting_answers_and_clears_the_keys()
    {
        var shell = ShellContext.Create(_world, new[] { typeof(LuaManager) });
        shell.NativeActivity = () => new FakeActivity();
        AppSystem.Start(new SceneObject(_world, "AppSystem"));
        var lua = shell.Script!.lua!;
        lua.DoString("NativeCall.SendSMS('hi', '555', function(r) end)");
        XNetwork.AES_Key = "session key";
        ByteMap.SetMap(Convert.ToBase64String(new byte[256]), Convert.ToBase64String(new byte[256]));
        Assert.Equal((1, "session key"), (NativeCall.PendingAnswers, XNetwork.AES_Key));
        int handles = lua.FunctionHandleCount;

        shell.Dispose();

        Assert.Equal(handles - 1, lua.FunctionHandleCount); // the waiting answer's function
        Assert.Null(AppSystem.app);
        var fresh = ShellContext.Current;
        Assert.NotSame(shell, fresh);
        Assert.Equal(("", 0), (XNetwork.AES_Key, NativeCall.PendingAnswers));
        Assert.Null(ByteMap.SendByteMap);
        Assert.Null(NativeCall.CurrentActivity);
        Assert.Equal(AppMain.ManagerTypes, fresh.ManagerOrder);
    }

    [Fact]
    public void A_world_has_one_shell_and_its_settings_are_what_the_script_names_read()
    {
        var settings = BuildSettings.Parse("""{ "ResAesKey": "k0123456789abcdef0123456789abcde", "ResAesVec": "v0123456789abcde", "AssetsBundleKey": "b0123456789abcdef0123456789abcde" }""", "test");
        var shell = ShellContext.Create(_world, settings: settings);
        Assert.Throws<InvalidOperationException>(() => ShellContext.Create(_world));
        Assert.Same(shell, ShellContext.Of(_world));
        Assert.Equal(("k0123456789abcdef0123456789abcde", "v0123456789abcde"), (AppConfig.ResAesKey, AppConfig.ResAesVec));
        Assert.Equal("b0123456789abcdef0123456789abcde", ConstMap.AssetsBundleKey);
        AppConfig.UserId = "u1";
        Assert.Equal("u1", shell.Config.UserId);
        Assert.Equal(Path.Combine(_scene.DataDir, "Build"), XUtils.WritablePath());
    }
}
