/*
 * Checks how values cross between C# and Lua in the network helpers. The test passes addresses in
 * as Lua globals, the script's callbacks store what they receive in globals, and the test steps
 * frames until those are filled.
 */
using Framework.Tests.ScriptHost;

namespace Framework.Tests.Net;

/// <summary>The HTTP helpers and the TCP client driven from Lua through the host table.</summary>
public sealed class NetScriptTests : ScriptHostTest
{

    [Fact]
    public void Scripts_get_a_json_object_as_a_table_and_post_bytes()
    {
        using var server = new LoopbackHttpServer();
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });
        var lua = manager.luaEnv!;
        lua.Globals["objectUrl"] = server.Url("object");
        lua.Globals["echoUrl"] = server.Url("echo");
        lua.DoString("""
            Host.PelrikWebRequest.SendRequest(objectUrl, function(map) gotMap = map.name .. ':' .. map.level .. ':' .. map.guild.id .. ':' .. map.tags[2] end)
            Host.SimpleHttp.HttpPost(echoUrl, nil, 'from lua', function(info) posted = info.text end, 5)
            """);

        Assert.True(RealTimePump.Until(Host, () => Global(manager, "gotMap") is not null && Global(manager, "posted") is not null));
        // Numbers reach Lua as floats, so 7 and 3 print as 7.0 and 3.0; tags[2] is "b" because Lua
        // tables count from 1.
        Assert.Equal("hero:7.0:3.0:b", Global(manager, "gotMap"));
        Assert.Equal("from lua", Global(manager, "posted"));
    }

    [Fact]
    public void Scripts_connect_send_and_receive_over_tcp()
    {
        using var server = new LoopbackTcpServer();
        var manager = StartManager(new Dictionary<string, string> { ["Common_Main.lua"] = "" });
        var lua = manager.luaEnv!;
        lua.Globals["port"] = server.Port;
        lua.DoString("""
            received = {}
            client = Host.TcpMessageClient('127.0.0.1', port)
            client:SetHandler(function(kind, data)
                if kind == Host.TcpClientEvent.Connected then client:Send('hi') end
                if kind == Host.TcpClientEvent.Packet then received[#received + 1] = data end
            end)
            client:Connect()
            """);
        // The script's Connect does not wait for the server, so the connection is accepted here
        // before frames are pumped. The echo needs its own task because the pump occupies this
        // thread.
        server.Accept();
        _ = server.EchoAll();

        Assert.True(RealTimePump.Until(Host, () => lua.DoString("return #received")[0] is long n && n == 1));
        // The text is copied to a local first, then the client is disposed while the server is
        // still up.
        Assert.Equal("hi", lua.DoString("local text = received[1] client:Dispose() return text")[0]);
    }
}
