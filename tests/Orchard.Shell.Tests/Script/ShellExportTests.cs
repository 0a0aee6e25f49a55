// The shell's own classes as scripts see them.
using Orchard.Lua;

namespace Orchard.Shell.Tests.Script;

public class ShellExportTests
{
    [Fact]
    public void A_script_writes_and_reads_a_byte_buffer()
    {
        using var host = TestScene.Create().WithLua();
        var result = host.Lua.lua!.Eval<string>("""
            local w = Framework.ByteBuffer.New()
            w:WriteInt(20)
            w:WriteString("spin")
            w:WriteFloat(1.5)
            local r = Framework.ByteBuffer.New(w:ToBytes())
            return r:ReadInt() .. "|" .. r:ReadString() .. "|" .. r:ReadFloat() .. "|" .. tostring(r:IsReadEnd())
            """);
        Assert.Equal("20|spin|1.5|true", result);
    }

    [Fact]
    public void Payload_text_round_trips_and_a_buffer_decrypts_through_the_byte_form()
    {
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        string cipher = lua.Eval<string>("""
            local N = Extension.XNetwork
            N.AES_Key = "0123456789abcdef0123456789abcdef"
            N.AES_Vec = "fedcba9876543210"
            return N.EncryptData("hello")
            """)!;
        lua.SetGlobal("raw", Convert.FromBase64String(cipher));
        lua.SetGlobal("cipher", cipher);
        var result = lua.Eval<string>("return Extension.XNetwork.DecryptData(cipher) .. '|' .. Extension.XNetwork.DecryptData(raw)");
        Assert.Equal("hello|hello", result);
    }

    [Fact]
    public void Constants_are_read_only_to_scripts()
    {
        using var host = TestScene.Create().WithLua();
        var lua = host.Lua.lua!;
        Assert.Equal("Orchard Reels", lua.Eval<string>("return Framework.AppConfig.ProductName"));
        Assert.Equal("event_show_loading_bar", lua.Eval<string>("return Framework.AppEvent.ShowLoadingBar"));
        Assert.True(lua.Eval<bool>("return Framework.AppConfig.New() ~= nil and Framework.AppEvent.New() ~= nil"));
        var ex = Assert.Throws<LuaException>(() => lua.DoString("Framework.AppConfig.ProductName = 'x'"));
        Assert.Contains("ProductName", ex.Message);
        lua.DoString("Framework.AppConfig.UserId = 'u1'");
        Assert.Equal("u1", Framework.AppConfig.UserId);
        Framework.AppConfig.UserId = "";
    }
}
