using System.Net;
using System.Net.Sockets;

namespace SiteTour.Tests.Statistics;

/// <summary>
/// A loopback TCP relay in front of a server that tests can take down and bring back, and that cuts a
/// chosen connection once a number of bytes has gone one way: a network that drops in the middle of a batch.
/// </summary>
public sealed class CuttingProxy : IDisposable
{
    private readonly int _target;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];
    private int _connections;

    public CuttingProxy(int targetPort)
    {
        _target = targetPort;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>While false every connection is refused at once, as by a server that is down.</summary>
    public volatile bool Up = true;

    /// <summary>Connection n (from 0) is cut after this many bytes towards the server, or, if negative, after that many bytes back to the client.</summary>
    public Func<int, long?> CutAfter { get; set; } = _ => null;

    public int Cuts;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (!Up)
            {
                Reset(client);
                continue;
            }
            int n = Interlocked.Increment(ref _connections) - 1;
            _ = Relay(client, CutAfter(n));
        }
    }

    private async Task Relay(TcpClient client, long? cut)
    {
        using var server = new TcpClient();
        try { await server.ConnectAsync(IPAddress.Loopback, _target); }
        catch (SocketException) { client.Dispose(); return; }
        lock (_open) _open.Add(client);
        using var done = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var up = Pump(client.GetStream(), server.GetStream(), cut is > 0 ? cut : null, done);
        var down = Pump(server.GetStream(), client.GetStream(), cut is < 0 ? -cut : null, done);
        await Task.WhenAny(up, down);
        done.Cancel();
        lock (_open) _open.Remove(client);
        Reset(client);
    }

    private async Task Pump(NetworkStream from, NetworkStream to, long? limit, CancellationTokenSource done)
    {
        var buffer = new byte[16384];
        long passed = 0;
        try
        {
            while (true)
            {
                int n = await from.ReadAsync(buffer, done.Token);
                if (n == 0) return;
                if (limit is long l && passed + n >= l)
                {
                    await to.WriteAsync(buffer.AsMemory(0, (int)(l - passed)), done.Token);
                    Interlocked.Increment(ref Cuts);
                    return;
                }
                passed += n;
                await to.WriteAsync(buffer.AsMemory(0, n), done.Token);
            }
        }
        catch (Exception) { }
    }

    /// <summary>Drops every open connection at once.</summary>
    public void DropAll()
    {
        lock (_open)
            foreach (var c in _open) Reset(c);
    }

    /// <summary>Closes with a reset, as a dropped network does, not with an orderly end.</summary>
    private static void Reset(TcpClient client)
    {
        try { client.Client.LingerState = new LingerOption(true, 0); }
        catch (Exception ex) when (ex is ObjectDisposedException or SocketException or NullReferenceException) { }
        client.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
        _stop.Dispose();
    }
}
