using System.Net;
using System.Net.Sockets;

namespace PanelDiary.App.Tests.Net;

public static class LoopbackPorts
{
    /// <summary>A loopback port that was just free: nothing listens there, so connecting is refused at once.</summary>
    public static int Closed()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
