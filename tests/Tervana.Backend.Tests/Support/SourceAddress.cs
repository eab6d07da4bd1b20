using System.Net;
using System.Net.Sockets;

namespace Tervana.Backend.Tests.Support;

/// <summary>Connections bound to a loopback address of their own, so the server sees each test client as a separate peer.</summary>
internal static class SourceAddress
{
    /// <summary>A connect callback for <see cref="SocketsHttpHandler"/> whose connections come from <paramref name="source"/>.</summary>
    public static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> Connect(string source) => async (context, cancel) =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    };
}
