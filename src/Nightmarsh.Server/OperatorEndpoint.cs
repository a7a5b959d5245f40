using System.Net;
using System.Text;
using Nightmarsh.Net.Server;
using Nightmarsh.Net.Transport;

namespace Nightmarsh.Server;

/// <summary>
/// The operator's HTTP port (<c>--metrics HOST:PORT</c>): GET /metrics (Prometheus text), /health (200 while every
/// shard's room loop runs) and /ready (200 while it also takes new rooms and its directory answers; 503 otherwise,
/// so a balancer stops sending new players to a draining process). Anything else is 404; only GET and HEAD.
/// </summary>
public sealed class OperatorEndpoint : IDisposable
{
    /// <summary>A room loop that has not finished a pass for this long counts as stuck.</summary>
    public const int StuckLoopMs = 5000;

    private readonly HttpListener _listener = new();
    private readonly RoomShards _shards;
    private readonly Thread _thread;

    /// <summary>Throws a <see cref="UsageException"/> unless the address is IP:PORT (0.0.0.0 for every interface) or localhost:PORT.</summary>
    public static (string Host, int Port) Check(string hostPort)
    {
        string host;
        int port;
        try { (host, port) = UdpOptions.ParseAddress(hostPort); }
        catch (ArgumentException) { throw new UsageException($"--metrics must be HOST:PORT, such as 127.0.0.1:9105 or 0.0.0.0:9105, not '{hostPort}'"); }
        if (host != "localhost" && !IPAddress.TryParse(host, out _)) throw new UsageException($"--metrics must be HOST:PORT with an IP address, not '{hostPort}'");
        return (host is "0.0.0.0" ? "+" : host, port);
    }

    public OperatorEndpoint(string hostPort, RoomShards shards)
    {
        var (host, port) = Check(hostPort);
        _shards = shards;
        _listener.Prefixes.Add($"http://{host}:{port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "nightmarsh-metrics" };
        _thread.Start();
    }

    public bool Healthy()
    {
        long now = Environment.TickCount64;
        return _shards.Shards.All(s => now - s.LastPassTicks < StuckLoopMs);
    }

    public bool Ready() => Healthy() && _shards.Shards.All(s => !s.Draining && s.DirectoryReachable);

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = _listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try { Answer(ctx); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { } // the scraper went away
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        if (ctx.Request.HttpMethod is not ("GET" or "HEAD")) { Write(response, 405, "only GET\n"); return; }
        switch (ctx.Request.Url?.AbsolutePath)
        {
            case "/metrics":
                response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                Write(response, 200, MetricsText.Write(_shards));
                return;
            case "/health": Write(response, Healthy() ? 200 : 503, Healthy() ? "ok\n" : "a room loop is stuck\n"); return;
            case "/ready":
                bool ready = Ready();
                Write(response, ready ? 200 : 503, ready ? "ready\n" : _shards.Shards.Any(s => s.Draining) ? "draining\n" : "not ready\n");
                return;
            default: Write(response, 404, "not found: /metrics, /health, /ready\n"); return;
        }
    }

    private static void Write(HttpListenerResponse response, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = status;
        if (response.ContentType is null) response.ContentType = "text/plain; charset=utf-8";
        response.ContentLength64 = bytes.Length;
        response.OutputStream.Write(bytes);
        response.Close();
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); }
        catch (ObjectDisposedException) { }
    }
}
