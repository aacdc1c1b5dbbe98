using System.Net;
using System.Net.Sockets;

namespace CrownTricks.Tests.Shared;

/// <summary>Loopback ports for the servers a test starts, or for an address where nothing answers.</summary>
internal static class FreePorts
{
    /// <summary>A port nothing listens on now (the system's pick of a free one).</summary>
    public static int Next()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
