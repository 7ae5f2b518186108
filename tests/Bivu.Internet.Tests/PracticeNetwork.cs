using System.Net;
using System.Net.Sockets;
using Bivu.HomeServer.Tests;

namespace Bivu.Internet.Tests;

/// <summary>Stands in for the network: requests addressed to the official origin reach a loopback port instead.</summary>
internal static class PracticeNetwork
{
    /// <summary>An isolated handler (no cookies, redirects, proxy or decompression) whose connections all go to 127.0.0.1:port.</summary>
    public static SocketsHttpHandler To(int port) => Redirect(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
    }, port);

    /// <summary>The handler's connections all go to 127.0.0.1:port, whatever host and port the request names.</summary>
    public static SocketsHttpHandler Redirect(SocketsHttpHandler handler, int port)
    {
        handler.ConnectCallback = async (_, token) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
        return handler;
    }

    public static int Port(this LoopbackHttpsServer server) => new Uri(server.Origin).Port;

    /// <summary>A transport bound to the official origin whose traffic goes to the loopback server.</summary>
    public static PracticeHttpsTransport Transport(LoopbackHttpsServer server) =>
        new(InternetFriendMatchClient.OfficialOrigin, To(server.Port()));
}
