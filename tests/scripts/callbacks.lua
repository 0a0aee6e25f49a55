-- A shell call that runs its script function at once, made from the main chunk, a coroutine and a
-- routine; a failing function's error comes back to the caller with its own line.
local c = require "check"
local U, X = Extension.XUtils, Extension.XNetwork

-- the identity table in Base64: each three bytes i, i+1, i+2 as four digits
local digits = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/"
local out = {}
for i = 0, 255, 3 do
    local a, b, d = i, (i + 1) % 256, (i + 2) % 256
    local n = a * 65536 + b * 256 + d
    for k = 3, 0, -1 do
        local v = math.floor(n / 64 ^ k) % 64
        out[#out + 1] = digits:sub(v + 1, v + 1)
    end
end
-- 256 bytes end with one byte: two digits and two pads
out[#out] = "="
out[#out - 1] = "="
local key = "0123456789abcdef"
local map = U.AESEncrypt(table.concat(out), key, key)
X.SetByteMap(map, map, key)

local function encode()
    local got
    X.EncodeBuffer("ab", function(check, bytes) got = #bytes .. ":" .. bytes:byte(5) .. bytes:byte(6) end)
    return got
end

local function failing()
    local line = debug.getinfo(1, "l").currentline + 1
    local ok, e = pcall(X.EncodeBuffer, "ab", function() error("callback failed") end)
    c.eq(false, ok, "failing callback")
    c.eq(true, string.find(e, "callbacks.lua:" .. line .. ": callback failed", 1, true) ~= nil, "callback line in " .. tostring(e))
end

c.eq("6:9798", encode(), "main chunk")
failing()
local co = coroutine.create(function() local r = encode() failing() return r end)
local ok, r = coroutine.resume(co)
c.eq(true, ok, "coroutine ran: " .. tostring(r))
c.eq("6:9798", r, "coroutine")

StartCoroutine(function()
    WaitForFrames(1)
    c.eq("6:9798", encode(), "routine")
    failing()
    c.done("callbacks")
end)
