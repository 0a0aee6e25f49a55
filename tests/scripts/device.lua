-- Device facts: identifiers, screen, reachability, language and orientation.
local c = require "check"
local D = Extension.XDevice

c.eq("string", type(D.GetDeviceName()), "device name")
c.eq(true, #D.GetOSVersion() > 0, "system version")
c.eq(true, D.GetScreenWidth() > 0 and D.GetScreenHeight() > 0, "screen size")
local net = D.GetNetworkType()
c.eq(true, net == 0 or net == 1 or net == 2, "reachability")
c.eq(net == 2, D.IsWifi(), "wifi")
c.eq(net == 0, D.IsNotReachable(), "not reachable")
local lang = D.GetLanguageCode()
c.eq(lang == 6 and "zh_tw" or "en", D.GetLanguageName(), "language name")
c.eq(true, D.GetUUID() == D.GetUUID(), "identifier is stable")
c.eq(true, D.IsScreenLandscape(3) and D.IsScreenPortrait(2) and not D.IsScreenLandscape(5), "orientation classes")
-- the screen takes the asked shape when the next frame starts
StartCoroutine(function()
    D.SetScreenOrientation(1)
    WaitForFrames(1)
    c.eq(1, D.GetScreenOrientation(), "portrait")
    c.eq(true, D.GetScreenHeight() > D.GetScreenWidth(), "portrait shape")
    D.SetScreenOrientation(3)
    WaitForFrames(1)
    c.eq(true, D.GetScreenWidth() > D.GetScreenHeight(), "landscape shape")
    c.done("device")
end)
