using Orchard.Lua;

namespace Orchard.Lua.Tests;

public class ModuleTests
{
    private static LuaState NewState()
    {
        var s = new LuaState();
        var missing = new List<string>();
        LuaModules.OpenAll(s, openSocket: true, missing);
        Assert.Empty(missing);
        return s;
    }

    [Theory]
    [InlineData("local cjson = require 'cjson'; local t = cjson.decode(cjson.encode({a = 1, b = {'x', 'y'}})); return t.a == 1 and t.b[2] == 'y'")]
    [InlineData("local s = require 'cjson.safe'; local v, err = s.decode('{bad'); return v == nil and err ~= nil")]
    [InlineData("local m = lpeg.match(lpeg.C(lpeg.R('az')^1) * lpeg.P('=') * lpeg.C(lpeg.R('09')^1), 'key=42'); return m == 'key'")]
    [InlineData("return require('lpeg') == lpeg")]
    [InlineData("return bit.band(0xff, 0x0f) == 15 and bit.lshift(1, 4) == 16")]
    [InlineData("local core = require 'socket.core'; return type(core.gettime()) == 'number' and core.gettime() > 1e9")]
    public void ModuleWorksFromScript(string code)
    {
        using var s = NewState();
        Assert.True(s.Eval<bool>(code));
    }
}
