// What the script functions handed to the shell's calls receive, for the script API reference and
// the editor definitions (the binding knows only that they are functions).
using Orchard.Lua;

namespace Framework;

public static class ScriptCallbacks
{
    private const string PackReports =
        "called with (status, a, have, total) once per report: (5, \"0\", \"0\", \"0\") the transfer starts; " +
        "(1, fraction, have, total) progress, the fraction of the archive from 0 to 1 (an in-engine load gives the bytes so far) " +
        "and the byte counts as text; (2, \"1\", have, total) downloaded and installed, listed by ExistSubpack from then on " +
        "(an in-engine load: (2, nil)); (3, code) failed, code \"1\" the archive does not match the digest in its name, " +
        "\"2\" it could not be installed, \"3\" the in-engine request failed, \"4\" the address names no pack archive, " +
        "\"5\" no network or a transfer or file error; (4, \"0\", \"0\", \"0\") the server answered with an error status";

    private const string PackShape = "fun(status: integer, a: string|number|nil, have: string?, total: string?)";

    public static readonly IReadOnlyList<LuaCallbackDoc> All =
    [
        new("Framework.LoadManager:LoadSubpack", "luafunc", PackShape, PackReports),
        new("Framework.LoadManager:AddHttpWebLoadTask", "luafunc", PackShape, PackReports),
        new("Framework.LoadManager:LoadWheelConfig", "luafunc", "fun(status: integer, message: string?)",
            "called with (status, message): 1 while loading, 2 stored (GetWheelConfigUri names it from then on), 3 failed (message: the reason code), 5 started"),
        new("Framework.LoadManager:LoadTexture", "luafunc", "fun(status: integer)",
            "called once with 2 when the picture is stored, 3 when it failed or does not match the MD5 in its name, 4 without an address; not at all when it was there already"),
        new("UIUniWebView:OpenWebView", "closeFuc", "fun()", "called once with no arguments when the view closes"),
        new("UIUniWebView:OnShouldClose", "func", "fun()", "called once with no arguments when the view closes"),
        new("UIUniWebView:OnPageStarted", "func", "fun(url: string)", "called with the address of each page that starts loading"),
        new("UIUniWebView:OnPageFinished", "func", "fun(status: integer, url: string)", "called when a page finishes: the main response's HTTP status (200 for an HTML string, 0 for a failed load) and the address"),
    ];
}
