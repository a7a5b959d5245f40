using System.Net;
using System.Net.Sockets;

namespace Nightmarsh.Net.Tests;

/// <summary>
/// A UDP relay for one client that plays a server pausing between sending its acceptance and filing the new
/// connection: once the server's first answer (the acceptance) has passed, the client's packets go to a second
/// server that has never heard of it, which answers "peer not found", until the client asks to connect again;
/// from then on everything reaches the real server.
/// </summary>
internal sealed class ForgetfulRelay : IDisposable
{
    /// <summary>The transport's packet kind for a connection request (the low five bits of the first byte, in the library version used).</summary>
    private const int ConnectRequestKind = 6;

    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _toServer = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _toStranger = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server, _stranger;
    private readonly CancellationTokenSource _stop = new();
    private IPEndPoint? _client;
    private volatile bool _accepted, _forgetting, _recovered;

    public ForgetfulRelay(int serverPort, int strangerPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _stranger = new IPEndPoint(IPAddress.Loopback, strangerPort);
        _ = Task.Run(FrontLoop);
        _ = Task.Run(() => BackLoop(_toServer, fromServer: true));
        _ = Task.Run(() => BackLoop(_toStranger, fromServer: false));
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    /// <summary>Packets of the client that the stranger answered.</summary>
    public int Forgotten { get; private set; }

    /// <summary>The client asked to connect again after being forgotten.</summary>
    public bool ClientTriedAgain => _recovered;

    private async Task FrontLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await _front.ReceiveAsync(_stop.Token); } catch (Exception) { return; }
            _client = r.RemoteEndPoint; 
            bool connectRequest = r.Buffer.Length > 0 && (r.Buffer[0] & 0x1F) == ConnectRequestKind;
            if (_forgetting && connectRequest) { _forgetting = false; _recovered = true; }
            var (via, to) = _forgetting ? (_toStranger, _stranger) : (_toServer, _server);
            if (_forgetting) Forgotten++;
            try { await via.SendAsync(r.Buffer, to, _stop.Token); } catch (Exception) { return; }
        }
    }

    private async Task BackLoop(UdpClient back, bool fromServer)
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await back.ReceiveAsync(_stop.Token); } catch (Exception) { return; }
            if (fromServer && !_accepted) { _accepted = true; _forgetting = true; }
            if (_client is { } c)
                try { await _front.SendAsync(r.Buffer, c, _stop.Token); } catch (Exception) { return; }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        _toServer.Dispose();
        _toStranger.Dispose();
    }
}
