/*
 * Hands the socket and HTTP types to LuaTypes through a single Register call.
 */
using Kx.Lua;

namespace Kx.Net;

/// <summary>The networking types scripts may reach.</summary>
public static class NetScriptTypes
{
    public static void Register()
    {
        LuaTypes.Register<SOCKSTAT>();
        LuaTypes.Register<ESocketError>();
        // The callback delegate types are not listed; the handler fields that use them are
        // LuaHidden.
        LuaTypes.Register<RvNetworkBase>();
        LuaTypes.Register<RvTcpNetwork>();
        LuaTypes.Register<HTTP_TYPE>();
        LuaTypes.Register<HttpInfo>();
        LuaTypes.Register<HttpResponse>();
        LuaTypes.Register<SimpleHttp>();
    }
}
