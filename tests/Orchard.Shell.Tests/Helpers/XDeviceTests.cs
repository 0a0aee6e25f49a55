// Device facts and logging: the identifier cache, languages, reachability, orientation and the
// debug and release behaviour of the log front.
using System.Globalization;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Tests.Helpers;

public sealed class XDeviceTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels).WithGameCamera();

    public void Dispose() => _s.Dispose();

    private sealed class CountingBridge : INativeObject
    {
        public string Answer = "";
        public int Asked;
        public object? Call(string method, params object?[] args)
        {
            if (method != "_getUUID") throw new InvalidOperationException("unexpected " + method);
            Asked++;
            return Answer;
        }
    }

    [Fact]
    public void The_identifier_is_asked_once_stored_and_kept_across_a_restart_and_an_empty_answer_asks_again()
    {
        var bridge = new CountingBridge();
        _s.Shell.NativeActivity = () => bridge;
        Assert.Equal("", _s.Eval<string>("return Extension.XDevice.GetUUID()"));
        Assert.Equal("", XDevice.GetUUID());
        Assert.Equal(2, bridge.Asked);

        bridge.Answer = "device-1";
        Assert.Equal("device-1", XDevice.GetUUID());
        Assert.Equal("device-1", XDevice.GetUUID());
        Assert.Equal(3, bridge.Asked);
        Assert.Equal("device-1", _s.World.Preferences.GetString("xdevice_uuid"));
        _s.Step();

        using var restarted = new World(_s.DataDir);
        var later = new CountingBridge { Answer = "other" };
        ShellContext.Of(restarted).NativeActivity = () => later;
        Assert.Equal("device-1", XDevice.GetUUID());
        Assert.Equal(0, later.Asked);
        _s.World.MakeCurrent();
    }

    [Theory]
    [InlineData("zh-TW", 6, "zh_tw")]
    [InlineData("zh-CN", 6, "zh_tw")]
    [InlineData("zh-Hant", 6, "zh_tw")]
    [InlineData("en-US", 10, "en")]
    [InlineData("fr-FR", 14, "en")]
    [InlineData("hu-HU", 18, "en")]
    [InlineData("vi-VN", 39, "en")]
    [InlineData("zh_HK.UTF-8", 6, "zh_tw")]
    [InlineData("nn_NO", 26, "en")]
    [InlineData("C", 42, "en")]
    public void Every_Chinese_culture_reports_6_and_only_6_names_traditional_Chinese(string culture, int code, string name)
    {
        Assert.Equal(code, LanguageNumbers.Of(culture));
        HelperState.Of(_s.World).LanguageOverride = code;
        Assert.Equal(name, XDevice.GetLanguageName());
    }

    [Theory]
    [InlineData(40)]
    [InlineData(41)]
    [InlineData(42)]
    public void Simplified_and_traditional_Chinese_numbers_give_en(int code)
    {
        HelperState.Of(_s.World).LanguageOverride = code;
        Assert.Equal((code, "en"), (_s.Eval<int>("return Extension.XDevice.GetLanguageCode()"), _s.Eval<string>("return Extension.XDevice.GetLanguageName()")));
    }

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    public void Reachability_follows_the_override(int network, bool wifi, bool unreachable)
    {
        NetworkReachability.Of(_s.World).NetworkType = network;
        Assert.Equal((network, wifi, unreachable), (XDevice.GetNetworkType(), XDevice.IsWifi(), XDevice.IsNotReachable()));
    }

    // (orientation set first, how the device is held, the request) against the size and the
    // orientation reported from the next frame on
    public static TheoryData<int, ScreenOrientation, int, int, int, int> Orientations => new()
    {
        { 3, ScreenOrientation.LandscapeLeft, 1, 720, 1280, 1 },
        { 3, ScreenOrientation.LandscapeLeft, 2, 720, 1280, 2 },
        { 1, ScreenOrientation.Portrait, 3, 1280, 720, 3 },
        { 1, ScreenOrientation.Portrait, 4, 1280, 720, 4 },
        { 3, ScreenOrientation.LandscapeRight, 5, 1280, 720, 4 },   // keeps the shape, on the side held
        { 1, ScreenOrientation.PortraitUpsideDown, 5, 720, 1280, 2 },
        { 3, ScreenOrientation.Portrait, 5, 720, 1280, 1 },          // follows the device upright
    };

    [Theory, MemberData(nameof(Orientations))]
    public void Orientation_requests_shape_the_screen_at_the_next_frame(int first, ScreenOrientation held, int request, int width, int height, int reported)
    {
        var screen = _s.World.Screen;
        XDevice.SetScreenOrientation(first);
        _s.Step();
        var before = (screen.Width, screen.Height);
        screen.DeviceOrientation = held;
        _s.Run($"Extension.XDevice.SetScreenOrientation({request})");
        Assert.Equal(before, (screen.Width, screen.Height));   // not before the frame starts
        _s.Step();
        Assert.Equal((width, height, reported), (XDevice.GetScreenWidth(), XDevice.GetScreenHeight(), XDevice.GetScreenOrientation()));
        Assert.Equal(screen.Width > screen.Height, screen.IsLandscape);
    }

    [Fact]
    public void Orientation_classes_and_range()
    {
        Assert.Equal((true, false, false, true), (XDevice.IsScreenLandscape(3), XDevice.IsScreenLandscape(5), XDevice.IsScreenPortrait(0), XDevice.IsScreenPortrait(2)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-3)]
    public void An_orientation_outside_1_to_5_is_a_warning_and_changes_nothing(int rotation)
    {
        using var log = new LogCapture(_s.World);
        XDevice.SetScreenOrientation(3);
        _s.Step();
        _s.Run($"Extension.XDevice.SetScreenOrientation({rotation})");
        _s.Step();
        Assert.Equal(3, XDevice.GetScreenOrientation());
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains($"{rotation} is no orientation"));
    }

    [Fact]
    public void Plain_facts_come_from_the_machine_and_the_config()
    {
        AppConfig.PushToken = "token-7";
        Assert.Equal("token-7", _s.Eval<string>("return Extension.XDevice.GetPushToken()"));
        Assert.False(string.IsNullOrWhiteSpace(XDevice.GetDeviceName()));
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, XDevice.GetOSVersion());
    }

    [Theory]
    [InlineData(true, new[] { "Log:info", "Warning:warn", "Error:error" }, "give 100 coins")]
    [InlineData(false, new[] { "Error:error" }, "")]
    public void The_log_front_and_the_cheat_input_follow_the_build(bool debug, string[] kept, string cheat)
    {
        AppConfig.IsDebug = debug;
        AppConfig.ShowOnGuiDebug(); // the logger's filter, as at start
        HelperState.Of(_s.World).CheatInput = () => "give 100 coins";
        using var log = new LogCapture(_s.World);
        _s.Run("local D = Extension.XDebug D.Log('info') D.LogWarning('warn') D.LogError('error') D.Break() CHEAT = D.GetCheatInput()");
        _s.World.Logger.Pump();
        Assert.Equal(kept, log.Lines.Select(l => l.Type + ":" + l.Message));
        Assert.Equal(cheat, _s.Eval<string>("return CHEAT"));

        HelperState.Of(_s.World).CheatInput = null;
        Assert.Equal("", XDebug.GetCheatInput());
    }
}
