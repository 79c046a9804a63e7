using System.Net.Sockets;
using Kx.Engine.Diagnostics;
using Kx.Lua;

namespace Kx.Net;

/// <summary>
/// Chooses the address family for the game server. Only a platform that runs on IPv6-only
/// networks answers "ipv6"; the desktop always keeps IPv4 and the host as given.
/// </summary>
[LuaCallable]
public static class IPv6SupportMidleware
{
    public static void getIPType(string serverIp, string serverPorts, out string newServerIp, out AddressFamily ipType)
    {
        ipType = AddressFamily.InterNetwork;
        newServerIp = serverIp;
        try
        {
            var parts = GetIPv6(serverIp, serverPorts).Split("&&");
            if (parts.Length >= 2 && parts[1] == "ipv6")
            {
                newServerIp = parts[0];
                ipType = AddressFamily.InterNetworkV6;
            }
        }
        catch (Exception e)
        {
            Log.Error("getIPType err : " + e.Message + "\n" + e.StackTrace);
        }
    }

    private static string GetIPv6(string host, string port) => host + "&&ipv4";
}
