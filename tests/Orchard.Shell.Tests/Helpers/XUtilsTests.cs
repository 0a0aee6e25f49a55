// Utility helpers: number formats, text cutting and formatting, preferences, the click hook and the byte dump.
using System.Globalization;
using Extension;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Tests.Helpers;

public sealed class XUtilsTests : IDisposable
{
    private readonly TestScene _s = TestScene.Create().WithScreen(1280, 720).WithShell(ShellManagers.Helpers).WithLua().WithLayerCameras(LayerCameraStyle.Pixels).WithGameCamera();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public XUtilsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _s.Dispose();
    }

    [Theory]
    [InlineData(0, "0", "0")]
    [InlineData(9999, "9999", "9999")]
    [InlineData(-1999, "-1999", "-1999")]
    [InlineData(10000, "10K", "10K")]
    [InlineData(15000, "15K", "15K")]
    [InlineData(15999, "16K", "15K")]
    [InlineData(999999, "1000K", "999K")]
    [InlineData(-20000, "-20K", "-20K")]
    [InlineData(1000000, "1M", "1M")]
    [InlineData(1005000, "1M", "1M")]        // 1.005 ties to the even 1.00
    [InlineData(1015000, "1.02M", "1M")]     // 1.015 ties to the even 1.02
    [InlineData(1234567, "1.23M", "1M")]
    [InlineData(2500000, "2.5M", "2M")]
    [InlineData(123456789, "123.46M", "123M")]
    [InlineData(1000000000, "1B", "1B")]
    [InlineData(long.MaxValue, "9223372036.85B", "9223372036B")]
    [InlineData(long.MinValue, "-9223372036.85B", "-9223372036B")]
    public void Unit_short_forms_choose_the_unit_first_then_round_or_truncate(long num, string floatUnit, string intUnit)
    {
        Assert.Equal(floatUnit, XUtils.FormatNumberFloatUnit(num));
        Assert.Equal(intUnit, XUtils.FormatNumberIntUnit(num));
    }

    [Fact]
    public void Thousands_and_composite_formats_follow_the_current_culture_and_cross_from_scripts()
    {
        Assert.Equal("1,234,567", XUtils.FormatNumberThousands(1234567));
        Assert.Equal("-9,223,372,036,854,775,808", XUtils.FormatNumberThousands(long.MinValue));
        var german = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        (german.NumberFormat.NumberGroupSeparator, german.NumberFormat.NumberDecimalSeparator) = (".", ",");
        CultureInfo.CurrentCulture = german;
        Assert.Equal("1.234.567", XUtils.FormatNumberThousands(1234567));
        Assert.Equal("1,23M", XUtils.FormatNumberFloatUnit(1234567));
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

        Assert.Equal("Win 1,500 coins, Bob!", _s.Eval<string>("return Extension.XUtils.Format('Win {0:N0} coins, {1}!', { 1500, 'Bob' })"));
        Assert.Equal("", _s.Eval<string>("return Extension.XUtils.Format('', { 1 })"));
        Assert.Contains("Index (zero based) must be", _s.ErrorOf("Extension.XUtils.Format('{0} {1}', { 1 })"));
    }

    [Theory]
    [InlineData("hello", 5, "hello")]
    [InlineData("hello", 9, "hello")]
    [InlineData("hello", 2, "he")]
    [InlineData("hello", 0, "")]
    [InlineData("a\U0001F600b", 2, "a")]          // a cut after the high half drops it
    [InlineData("a\U0001F600b", 3, "a\U0001F600")]
    public void Substr_cuts_utf16_units_and_never_splits_a_surrogate_pair(string text, int length, string expected)
        => Assert.Equal(expected, XUtils.Substr(text, length));

    [Fact]
    public void Substr_rejects_a_negative_length_and_absent_text()
    {
        Assert.Contains("negative", _s.ErrorOf("Extension.XUtils.Substr('abc', -1)"));
        Assert.Throws<ArgumentNullException>(() => XUtils.Substr(null!, 1));
    }

    [Fact]
    public void Bytes_print_as_upper_case_hex_pairs_and_nil_prints_empty()
    {
        Assert.Equal("0A-FF", _s.Eval<string>("return Extension.XUtils.BytesToPrintString('\\10\\255')"));
        Assert.Equal("", _s.Eval<string>("return Extension.XUtils.BytesToPrintString(nil)"));
    }

    [Fact]
    public void Preferences_round_trip_any_text_and_survive_a_restart()
    {
        _s.Run("""
            local U = Extension.XUtils
            U.SetPrefs("name", "Grüße, 世界 🍒🍋")
            U.SetPrefs("gone", "x") U.DeletePrefs("gone")
            U.SetPrefs("empty", nil)
            """);
        Assert.Equal("Grüße, 世界 🍒🍋", _s.Eval<string>("return Extension.XUtils.GetPrefs('name')"));
        Assert.Equal("", _s.Eval<string>("return Extension.XUtils.GetPrefs('gone')"));
        Assert.True(_s.World.Preferences.HasKey("empty"));
        Assert.Equal("", _s.World.Preferences.GetString("empty", "unset"));

        _s.Step(); // the store is written at the end of the frame that changed it
        var reread = new Preferences(_s.DataDir);
        Assert.Equal(Convert.ToBase64String("Grüße, 世界 🍒🍋"u8.ToArray()), reread.GetString("name"));
        Assert.False(reread.HasKey("gone"));
    }

    [Fact]
    public void Text_that_is_not_base64_is_a_script_error_naming_the_key()
    {
        _s.World.Preferences.SetString("raw", "not base64!");
        Assert.Contains("XUtils.GetPrefs: the value stored under \"raw\" is not Base64 text", _s.ErrorOf("Extension.XUtils.GetPrefs('raw')"));
    }

    [Fact]
    public void Notifications_are_on_when_fresh_and_the_switch_is_stored_as_1_or_0()
    {
        Assert.True(_s.Eval<bool>("return Extension.XUtils.NotificationsEnable"));
        _s.Run("Extension.XUtils.NotificationsEnable = false");
        Assert.Equal(0, _s.World.Preferences.GetInt("notification_enable", -1));
        Assert.False(XUtils.NotificationsEnable);
        XUtils.NotificationsEnable = true;
        Assert.Equal(1, _s.World.Preferences.GetInt("notification_enable", -1));
    }

    private void Click(SceneObject target)
    {
        _ = target;
        var centre = new System.Numerics.Vector2(640, 360);
        _s.World.Input.ReportMouse(centre, 0); _s.Step();
        _s.World.Input.ReportMouse(centre, 1); _s.Step();
        _s.World.Input.ReportMouse(centre, 0); _s.Step();
    }

    [Fact]
    public void Click_hooks_run_per_addition_survive_a_failing_handler_and_are_removed_earliest_first()
    {
        var button = _s.LayerChild(_s.ViewCamera, "play");
        button.AddComponent<PlainWidget>();
        button.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(100, 100, 0);
        using var log = new LogCapture(_s.World);
        _s.Run("""
            CLICKS = {}
            function onClick(go) CLICKS[#CLICKS + 1] = go end
            local function boom() error("handler broke") end
            local U = Extension.XUtils
            U.AddCameraClick(boom) U.AddCameraClick(onClick) U.AddCameraClick(onClick) U.AddCameraClick(nil)
            """);
        Assert.Same(button, UiSystem.Of(_s.World).Events.Raycast(new System.Numerics.Vector2(640, 360)));
        Click(button);
        Assert.Equal(2, _s.Eval<int>("return #CLICKS"));
        Assert.Same(button, _s.Eval<SceneObject>("return CLICKS[1]"));
        _s.World.Logger.Pump();
        var error = Assert.Single(log.Errors);
        Assert.Contains("handler broke", error);
        Assert.Contains("stack traceback", error);

        _s.Run("CLICKS = {} Extension.XUtils.RemoveCameraClick(onClick)");
        Click(button);
        Assert.Equal(1, _s.Eval<int>("return #CLICKS"));
        _s.Run("CLICKS = {} Extension.XUtils.RemoveCameraClick(onClick) Extension.XUtils.RemoveCameraClick(onClick)");
        Click(button);
        Assert.Equal(0, _s.Eval<int>("return #CLICKS"));
    }

    [Fact]
    public void Links_are_opened_only_for_web_and_mail_schemes_and_without_an_opener_only_logged()
    {
        var opened = new List<string>();
        using var log = new LogCapture(_s.World);
        _s.Run("Extension.XUtils.OpenURL('https://example.org/a?b=1')");
        HelperState.Of(_s.World).LinkOpener = opened.Add;
        _s.Run("""
            local U = Extension.XUtils
            U.OpenURL('mailto:help@example.org') U.OpenURL('http://127.0.0.1/x') U.OpenURL('')
            U.OpenURL('file:///etc/passwd') U.OpenURL('javascript:alert(1)') U.OpenURL('; rm -rf ~') U.OpenURL(nil)
            """);
        _s.World.Logger.Pump();
        Assert.Equal(new[] { "mailto:help@example.org", "http://127.0.0.1/x" }, opened);
        Assert.Contains(log.Lines, l => l.Type == LogType.Log && l.Message == "OpenURL: https://example.org/a?b=1");
        Assert.Equal(3, log.Lines.Count(l => l.Type == LogType.Warning && l.Message.StartsWith("OpenURL: refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void RefPrefab_makes_the_holders_child_once_with_the_first_calls_flag()
    {
        var template = _s.World.CreateDetached("Glow");
        template.Transform.LocalPosition = new System.Numerics.Vector3(5, 5, 5);
        var holder = _s.LayerChild(_s.ViewCamera, "Holder");
        holder.AddComponent<Framework.InstantiatePrefab>().prefab = template;
        _s.SetGlobal("holder", holder);
        _s.Run("first = Extension.XUtils.RefPrefab(holder, false) second = Extension.XUtils.RefPrefab(holder, true)");

        var child = _s.Eval<SceneObject>("return first")!;
        Assert.True(_s.Eval<bool>("return first == second"));
        Assert.Same(holder.Transform, child.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, child.Transform.LocalPosition);
        Assert.False(child.ActiveSelf);   // made by the first call; the second only sets the flag
        Assert.Equal(1, holder.Transform.ChildCount);
    }

    [Theory]
    [InlineData("Extension.XUtils.RefPrefab(plain, true)", "XUtils.RefPrefab: UI Root/CameraScene/Plain has no InstantiatePrefab")]
    [InlineData("Extension.XUtils.RefPrefab(nil, true)", "XUtils.RefPrefab: object is missing")]
    public void RefPrefab_without_a_holder_is_a_script_error(string code, string message)
    {
        _s.SetGlobal("plain", _s.LayerChild(_s.ViewCamera, "Plain"));
        Assert.Contains(message, _s.ErrorOf(code));
    }
}
