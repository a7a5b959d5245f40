using System.Diagnostics;
using Nightmarsh.Net.Testing;
using StackExchange.Redis;

namespace Nightmarsh.Net.Tests.Directory;

/// <summary>
/// A redis-server of one test's own on a random free loopback port, for tests that pause or restart it (the shared one
/// of the test run is never touched). Killed when disposed.
/// </summary>
public sealed class OwnRedis : IDisposable
{
    private Process? _process;
    private readonly string? _password;

    /// <param name="password">Set: the server asks every client for it.</param>
    public OwnRedis(string? password = null)
    {
        _password = password;
        Port = TestRedis.FreeTcpPort();
        Start();
    }

    public int Port { get; }
    public string Endpoint => "127.0.0.1:" + Port;

    private void Start()
    {
        var psi = new ProcessStartInfo("redis-server") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" }) psi.ArgumentList.Add(a);
        if (_password is not null) { psi.ArgumentList.Add("--requirepass"); psi.ArgumentList.Add(_password); }
        _process = Process.Start(psi) ?? throw new InvalidOperationException("redis-server did not start");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        for (int i = 0; i < 200; i++)
        {
            if (Answers()) return;
            if (_process.HasExited) break;
            Thread.Sleep(25);
        }
        throw new InvalidOperationException("redis-server did not answer on " + Endpoint);
    }

    private bool Answers()
    {
        try
        {
            using var c = Connect();
            c.GetDatabase().Ping();
            return true;
        }
        catch (RedisException) { return false; }
    }

    public ConnectionMultiplexer Connect()
    {
        var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = 1000, AllowAdmin = true, Password = _password };
        config.EndPoints.Add(Endpoint);
        return ConnectionMultiplexer.Connect(config);
    }

    /// <summary>Stops the server without saving anything and starts an empty one on the same port, as after a crash.</summary>
    public void Restart()
    {
        Kill();
        Start();
    }

    /// <summary>Makes the server hold every client's commands for <paramref name="ms"/> (redis-cli, as an operator would).</summary>
    public void Pause(int ms)
    {
        using var cli = Cli("client", "pause", ms.ToString(), "ALL");
        if (!cli.WaitForExit(10000) || cli.ExitCode != 0) throw new InvalidOperationException("CLIENT PAUSE failed");
    }

    /// <summary>Starts redis-cli with these arguments against this server; a PING started in a pause ends with it.</summary>
    public Process Cli(params string[] args)
    {
        var psi = new ProcessStartInfo("redis-cli") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-h", "127.0.0.1", "-p", Port.ToString() }.Concat(args)) psi.ArgumentList.Add(a);
        if (_password is not null) psi.Environment["REDISCLI_AUTH"] = _password;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("redis-cli did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private void Kill()
    {
        if (_process is null) return;
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(10000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();
}
