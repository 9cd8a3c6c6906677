using System.Net;
using System.Net.Sockets;

namespace Vantor.Testing;

/// <summary>Ports for servers that tests and benchmarks start.</summary>
public static class LoopbackPort
{
    /// <summary>A port free for both TCP and UDP on loopback, for servers started by tests and benchmarks.</summary>
    public static int Free()
    {
        for (int i = 0; i < 50; i++)
        {
            var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            int port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException) { }
            finally { tcp.Stop(); }
        }
        throw new InvalidOperationException("no free port");
    }
}
