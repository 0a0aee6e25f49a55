// The boot manager on a world stepped by hand: start without extraction, lifecycle forwarding
// (pause before launch, the back key once per press) and the native bridge's one-shot answers.
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Boot;

internal sealed class FakeActivity : INativeObject
{
    public readonly List<string> Calls = new();
    public object? Call(string method, params object?[] args)
    {
        Calls.Add(method + "(" + string.Join(",", args) + ")");
        return method switch
        {
            "_getPackageName" => "com.example.test",
            "_getVersionCode" => "7",
            _ => null,
        };
    }
}

public class BootTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "orchard-boot-" + Guid.NewGuid().ToString("N"));
    private readonly World _world;
    private readonly FakeActivity _native = new();
    private readonly ShellContext _shell;

    public BootTests()
    {
        _world = new World(_data);
        _shell = ShellContext.Create(_world, new[] { typeof(LuaManager), typeof(AppManager), typeof(SdkManager) });
        _shell.NativeActivity = () => _native;
    }

    public void Dispose()
    {
        _world.Shutdown();
        _shell.Dispose();
        _world.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private const string Scripts = """
        calls = {}
        local function note(s) calls[#calls + 1] = s end
        Version = {}
        function Version.OnLaunch() note("launch") end
        Game = {}
        function Game.OnPause() note("pause") end
        function Game.OnResume() note("resume") end
        function Game.OnKeyboard(k) note("key" .. k) end
        """;

    /// <summary>A writable root that holds this build's content: the boot starts without extracting.</summary>
    private AppManager Boot()
    {
        string build = Path.Combine(_data, "Build");
        Directory.CreateDirectory(build);
        File.WriteAllText(Path.Combine(build, "project.manifest"), "{}");
        File.WriteAllText(Path.Combine(build, "Version.lua"), Scripts);
        _world.Preferences.SetInt("com.example.test.resver", 7);
        AppSystem.Start(new SceneObject(_world, "AppSystem"));
        return _shell.App!.Get<AppManager>()!;
    }

    private string Calls()
    {
        var lua = _shell.App!.Get<LuaManager>()!.lua!;
        return lua.Eval<string>("return table.concat(calls, ' ')") ?? "";
    }

    private void Frame(Action<InputState>? input = null)
    {
        input?.Invoke(_world.Input);
        _world.Step(1 / 60.0);
    }

    [Fact]
    public void Same_build_starts_without_extracting_and_forwards_the_lifecycle_only_after_launch()
    {
        var app = Boot();
        Assert.Equal(("com.example.test.resver", 7, 7), (app.PrefKey, app.BuildVersion, app.LastBuildVersion));
        _world.Application.SetPaused(true);   // before "Version.OnLaunch": not forwarded
        _world.Application.SetPaused(false);
        Frame();
        Frame();
        Assert.True(app.IsInitialized);
        Assert.Null(app.Worker);
        Assert.NotNull(NativeCall.Instance);
        _world.Application.SetPaused(true);
        _world.Application.SetPaused(false);
        Assert.Equal("launch pause resume", Calls());
    }

    [Fact]
    public void The_back_key_reaches_the_scripts_once_per_press()
    {
        Boot();
        Frame();
        Frame();
        Frame(i => i.ReportKey(KeyCode.Escape, true));
        Frame();
        Frame();
        Frame(i => i.ReportKey(KeyCode.Escape, false));
        Frame(i => i.ReportKey(KeyCode.Space, true));
        Frame(i => i.ReportKey(KeyCode.Escape, true));
        Frame(i => i.ReportKey(KeyCode.Escape, false));
        Assert.Equal("launch key27 key27", Calls());
    }

    [Fact]
    public void One_shot_answers_reach_only_the_latest_callback_once()
    {
        Boot();
        Frame();
        Frame();
        var lua = _shell.App!.Get<LuaManager>()!.lua!;
        lua.DoString("""
            answers = {}
            NativeCall.SendSMS("hi", "555", function(r) answers[#answers + 1] = "sms1:" .. r end)
            NativeCall.SendSMS("hi again", "555", function(r) answers[#answers + 1] = "sms2:" .. r end)
            NativeCall.SendMail("t", "c", "a@b", function(r) answers[#answers + 1] = "mail1:" .. r end)
            NativeCall.SendMailWithAttachment("t", "c", "f.png", "a@b", function(r) answers[#answers + 1] = "mail2:" .. r end)
            """);
        Assert.Contains("_sendSMS(hi again,555)", _native.Calls);
        Assert.Contains("_sendMailWithAttachment(t,c,f.png,a@b)", _native.Calls);
        var root = _shell.App!.RootObject;
        // Answers come as engine messages to the manager root object.
        Assert.Equal(1, root.SendMessage("OnSendSmsResp", "ok"));
        root.SendMessage("OnSendSmsResp", "late");
        root.SendMessage("OnSendMailResp", "sent");
        root.SendMessage("OnSendMailResp", "late");
        Assert.Equal("sms2:ok mail2:sent", lua.Eval<string>("return table.concat(answers, ' ')"));
        Assert.Equal(0, NativeCall.PendingAnswers);
    }

    [Theory]
    [InlineData("example.org", "example.org&&ipv4")]
    [InlineData("10.0.0.1", "10.0.0.1&&ipv4")]
    public void Ip_addresses_are_marked_for_the_socket_layer_without_a_lookup(string host, string expected)
        => Assert.Equal(expected, NativeCall.GetIPAddress(host));
}
