/*
 * Carries datagrams both ways through one front socket, which clients address, and one back socket
 * per client endpoint, which the server sees as the sender. FrontLoop takes a client's datagram,
 * finds or opens its back socket and sends it on; the BackLoop started with that socket returns
 * the replies through the front socket. Both record a datagram before forwarding it, so Captured
 * holds the two directions mixed in one list.
 */
using System.Net;
using System.Net.Sockets;

namespace Nightmarsh.Net.Tests;

/// <summary>
/// A UDP relay on 127.0.0.1 that forwards datagrams between clients and a server and keeps a copy
/// of every one, so a test can look at exactly the bytes that crossed the wire.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private readonly Dictionary<IPEndPoint, UdpClient> _backs = new();
    private readonly List<byte[]> _captured = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _tasks = new();

    public UdpRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _tasks.Add(Task.Run(FrontLoop));
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    /// <summary>
    /// Hands out a new array under the lock the loops take, so a test can walk it while traffic
    /// goes on.
    /// </summary>
    public byte[][] Captured { get { lock (_captured) return _captured.ToArray(); } }

    private async Task FrontLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await _front.ReceiveAsync(_stop.Token); } catch (Exception) { return; }
            lock (_captured) _captured.Add(r.Buffer);
            UdpClient back;
            lock (_backs)
            {
                if (!_backs.TryGetValue(r.RemoteEndPoint, out back!))
                {
                    back = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                    _backs[r.RemoteEndPoint] = back;
                    var client = r.RemoteEndPoint;
                    _tasks.Add(Task.Run(() => BackLoop(back, client)));
                }
            }
            try { await back.SendAsync(r.Buffer, _server, _stop.Token); } catch (Exception) { return; }
        }
    }

    private async Task BackLoop(UdpClient back, IPEndPoint client)
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult r;
            try { r = await back.ReceiveAsync(_stop.Token); } catch (Exception) { return; }
            lock (_captured) _captured.Add(r.Buffer);
            try { await _front.SendAsync(r.Buffer, client, _stop.Token); } catch (Exception) { return; }
        }
    }

    public void Dispose()
    {
        // Cancelling makes pending receives and sends throw, and the loops return on any
        // exception.
        _stop.Cancel();
        _front.Dispose();
        lock (_backs) foreach (var b in _backs.Values) b.Dispose();
    }
}
