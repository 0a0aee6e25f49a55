// The door to the host application's own native code: device and build facts, clipboard, deep
// links, pickers, camera and gallery, SMS and mail; and native events handed on to the scripts'
// "Native" table. Answers come back through engine messages to the manager root object.
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

[LuaExport(Module = "")]
public sealed class NativeCall : Behaviour
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public NativeCall() { }

    [LuaHide] public const string LuaFile = "Native";

    /// <summary>
    /// Supplies the current activity of the native side to the current world's shell, asked anew
    /// on every call (the activity may be recreated by the system). Null where there is no native side.
    /// </summary>
    [LuaHide]
    public static Func<INativeObject?>? CurrentActivity
    {
        get => ShellContext.Current.NativeActivity;
        set => ShellContext.Current.NativeActivity = value;
    }

    /// <summary>The component attached by <see cref="Create"/> in the current world, or null.</summary>
    [LuaHide]
    public static NativeCall? Instance => ShellContext.Current.NativeReceiver;

    /// <summary>The one-shot answers waiting in the current world (for tests and the debug console).</summary>
    [LuaHide]
    public static int PendingAnswers => ShellContext.Current.NativeAnswers.Count;

    // ---- activity ----

    public static string GetUUID() => Str(Activity("_getUUID"));
    public static int GetChannelID() => Int(Activity("_getChannelId"));
    public static string GetADID() => Str(Activity("_getGAID"));
    public static string GetIMSI() => Str(Activity("_getIMSI"));
    public static string GetVersionName() => Str(Activity("_getVersionName"));
    public static string GetVersionCode() => Str(Activity("_getVersionCode"));
    public static string GetPackageName() => Str(Activity("_getPackageName"));
    public static void SetClipboard(string text) => Activity("_setClipboard", text);
    public static string GetClipboard() => Str(Activity("_getClipboard"));
    public static string GetSchemeData() => Str(Activity("_getSchemeData"));
    public static void ClearSchemeData() => Activity("_clearSchemeData");
    public static void ShowDatepicker(string json) => Activity("_showDatepicker", json);
    public static void ShowTimepicker(string json) => Activity("_showTimepicker", json);

    // ---- image sub-manager ----

    public static void OpenCamera()
    {
        XDebugLog("Select photo with camera");
        SubManager("_getImageManager", "_openCamera");
    }

    public static void OpenImages(bool isFixedSize)
    {
        XDebugLog("Select photo from image");
        SubManager("_getImageManager", "_openImages", isFixedSize);
    }

    // ---- one-shot answers ----

    public static void SendSMS(string msg, string address, Action<string>? func)
    {
        Keep("SendSMS", func);
        Activity("_sendSMS", msg, address);
    }

    public static void SendMail(string title, string content, string address, Action<string>? func)
    {
        Keep("SendMail", func);
        Activity("_sendMail", title, content, address);
    }

    public static void SendMailWithAttachment(string title, string content, string attachment, string address, Action<string>? func)
    {
        Keep("SendMail", func);
        Activity("_sendMailWithAttachment", title, content, attachment, address);
    }

    /// <summary>Receiver of the native side's SMS answer (an engine message to the manager root).</summary>
    public void OnSendSmsResp(string resp) => ShellContext.Of(World).NativeAnswers.CallFunctionOnce("SendSMS", resp);

    /// <summary>Receiver of the native side's mail answer (an engine message to the manager root).</summary>
    public void OnSendMailResp(string resp) => ShellContext.Of(World).NativeAnswers.CallFunctionOnce("SendMail", resp);

    // ---- answered here ----

    /// <summary>The host name marked for an IPv4 lookup by the socket layer; nothing is resolved here.</summary>
    public static string GetIPAddress(string host) => host + "&&ipv4";

    public static string CaptureScreenshot() => "";

    // ---- the scripts' side ----

    /// <summary>Attaches the answer receiver to <paramref name="go"/> (once; an existing one is reused).</summary>
    public static void Create(SceneObject go)
    {
        ShellContext.Of(go.World).NativeReceiver = go.GetComponent<NativeCall>() ?? go.AddComponent<NativeCall>();
    }

    /// <summary>Calls the script function "Native." + <paramref name="func"/> with <paramref name="args"/>; a missing one is skipped.</summary>
    public static void CallLua(string func, string args)
    {
        XDebugLog("CallLua:" + LuaFile + "." + func + "(" + args + ")");
        ShellContext.Current.Script?.CallLua(LuaFile + "." + func, args);
    }

    protected override void OnDestroy()
    {
        var shell = ShellContext.Of(World);
        if (ReferenceEquals(shell.NativeReceiver, this)) shell.NativeReceiver = null;
    }

    // ---- calls into the native side ----

    private static INativeObject CurrentOrFail()
        => ShellContext.Current.NativeActivity?.Invoke() ?? throw new InvalidOperationException("There is no native side on this platform.");

    private static object? Activity(string method, params object?[] args) => CurrentOrFail().Call(method, args);

    private static object? SubManager(string getter, string method, params object?[] args)
    {
        var management = CurrentOrFail().Call("_getManagement") as INativeObject
            ?? throw new InvalidOperationException("The native side has no management object.");
        var sub = management.Call(getter) as INativeObject
            ?? throw new InvalidOperationException($"The native management object has no {getter}.");
        return sub.Call(method, args);
    }

    private static void Keep(string name, Action<string>? func)
    {
        // A new request replaces the answer still waiting under the same name.
        // The delegate made from a script function owns one reference, which the caller now keeps.
        var answers = ShellContext.Current.NativeAnswers;
        if (func is null) { answers.RemoveFunction(name); return; }
        var handle = LuaFunction.Of(func) ?? throw new ArgumentException("The answer callback must be a script function.", nameof(func));
        answers.AddFunction(name, handle);
    }

    private static string Str(object? v) => v switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static int Int(object? v) => v switch
    {
        int i => i,
        long l => checked((int)l),
        string s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new InvalidOperationException("The native side answered a number request with " + (v?.GetType().Name ?? "nothing") + "."),
    };

    private static void XDebugLog(string text)
    {
        if (AppConfig.IsDebug) Log.Info(text);
    }
}
