using System.Net;
using System.Net.Sockets;

namespace PlushWorks.Game.Tests.Services;

/// <summary>
/// Free loopback ports for the tests' HTTP listeners. The system may hand a port that one test let go of
/// to the next test that asks, and listeners of one process share a port, so two tests running side by
/// side could end up on one listener: no port is given out twice in a run.
/// </summary>
internal static class LoopbackPorts
{
    private static readonly HashSet<int> _given = new();

    public static int Next()
    {
        lock (_given)
        {
            for (int tries = 0; tries < 1000; tries++)
            {
                var l = new TcpListener(IPAddress.Loopback, 0);
                l.Start();
                int port = ((IPEndPoint)l.LocalEndpoint).Port;
                l.Stop();
                if (_given.Add(port)) return port;
            }
        }
        throw new InvalidOperationException("no loopback port left that this run has not used");
    }
}
