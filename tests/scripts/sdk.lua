-- Outside-service requests from a script: answers reach the request's function on a later frame,
-- answers without one reach SdkHelper.OnNativeEvent, and the stand-in's Facebook login signs in.
local c = require "check"
local S = Framework.SdkManager

local native = {}
SdkHelper = SdkHelper or {}
local earlier = SdkHelper.OnNativeEvent
SdkHelper.OnNativeEvent = function(platform, action, json)
    native[#native + 1] = platform .. ":" .. action .. ":" .. json:gsub("%s", "")
    if earlier then earlier(platform, action, json) end
end

local init, login
c.eq(true, S.Execute(0, 1, nil, function(json) init = json end), "system start accepted")
c.eq(nil, init, "no answer during the call")
c.eq(true, S.Execute(0, 7, "", nil), "system share accepted")
c.eq(false, S.Execute(9, 1, "{}", function() error("never called") end), "no such platform")
c.eq(false, S.isSupported(3, 2), "no Sign in with Apple here")
c.eq(true, S.Execute(1, 2, '{"relogin":true,"scopes":["public_profile"]}', function(json) login = json end), "login accepted")

StartCoroutine(function()
    WaitForFrames(1)
    c.eq('{"code":1}', init and init:gsub("%s", ""), "system start answer")
    local shared
    for _ = 1, 10 do
        for _, n in ipairs(native) do if n == '0:7:{"code":1}' then shared = true end end
        if shared then break end
        WaitForFrames(1)
    end
    c.eq(true, shared, "an answer without a function reaches SdkHelper.OnNativeEvent")
    for _ = 1, 60 do
        if login then break end
        WaitForFrames(1)
    end
    c.eq(true, login ~= nil, "login answered")
    c.eq(true, login:find('"code":1', 1, true) ~= nil, "login succeeded: " .. login)
    c.eq(true, login:find('"userid":"10000000000000001"', 1, true) ~= nil, "the stand-in's user")
    c.done("sdk")
end)
