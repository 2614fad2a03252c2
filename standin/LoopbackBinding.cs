using System.Net;
using System.Net.Sockets;

namespace Standin;

/// <summary>Which loopback addresses can be bound here, and free ports that are free on all of them.</summary>
internal static class LoopbackBinding
{
    /// <summary>True when a TCP socket can be bound to [::1]; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IPv6Available(out string reason)
    {
        reason = "";
        if (!Socket.OSSupportsIPv6)
        {
            reason = "the system has no IPv6 support";
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.IPv6Loopback, 0));
            return true;
        }
        catch (SocketException e)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>A port that is free on 127.0.0.1 (and on ::1 when <paramref name="ipv6"/>) and not in <paramref name="avoid"/>.</summary>
    public static int PickFreePort(bool ipv6, ICollection<int> avoid)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            v4.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            int port = ((IPEndPoint)v4.LocalEndPoint!).Port;
            if (avoid.Contains(port)) continue;
            if (!ipv6) return port;
            try
            {
                using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Stream, ProtocolType.Tcp);
                v6.Bind(new IPEndPoint(IPAddress.IPv6Loopback, port));
                return port;
            }
            catch (SocketException) when (attempt < 50)
            {
                // Taken on ::1 only; try another.
            }
        }
    }
}
