using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Morrowcrate.Net.Transport;

/// <summary>
/// A bad network between one UDP client and its server, on this machine: a relay on a loopback
/// port that the client talks to instead of the server. Every datagram, in both directions, waits
/// its link delay and jitter and is lost with the link's chance, below the UDP library, so its
/// resends, ordering and acknowledgements run as they would over a real bad link. One thread,
/// stopped by <see cref="Dispose"/>.
/// </summary>
public sealed class LinkSimulator : IDisposable
{
    private readonly Socket _front;
    private readonly Socket _back;
    private readonly IPEndPoint _server;
    private readonly LinkConditions _conditions;
    private readonly Random _random;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly PriorityQueue<(bool ToServer, byte[] Data), (double Due, long Order)> _queue = new();
    private readonly Thread _thread;
    private readonly byte[] _buffer = new byte[65536];
    private EndPoint? _client;
    private long _order;
    private volatile bool _stopping;

    /// <param name="server">Where the datagrams from the client go.</param>
    /// <param name="conditions">Delay, jitter and loss of each direction.</param>
    public LinkSimulator(IPEndPoint server, LinkConditions conditions, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(server);
        _server = server;
        _conditions = conditions ?? LinkConditions.Perfect;
        _random = new Random(seed);
        var loopback = server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        _front = new Socket(loopback.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(loopback, 0));
        _back = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _back.Bind(new IPEndPoint(server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        IgnoreUnreachable(_front);
        IgnoreUnreachable(_back);
        _thread = new Thread(Run) { IsBackground = true, Name = "link simulator" };
        _thread.Start();
    }

    /// <summary>The address the client connects to instead of the server's.</summary>
    public IPEndPoint Endpoint => (IPEndPoint)_front.LocalEndPoint!;

    /// <summary>Datagrams dropped so far, both directions.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);
    private long _dropped;

    /// <summary>Datagrams relayed so far, both directions.</summary>
    public long Relayed => Interlocked.Read(ref _relayed);
    private long _relayed;

    private static void IgnoreUnreachable(Socket s)
    {
        // Windows reports an earlier unreachable port as an error on the next receive.
        if (OperatingSystem.IsWindows()) s.IOControl(unchecked((int)0x9800000C), [0, 0, 0, 0], null);
    }

    private double Now => _clock.Elapsed.TotalMilliseconds;

    private void Run()
    {
        var read = new List<Socket>(2);
        while (!_stopping)
        {
            double wait = 5;
            if (_queue.TryPeek(out _, out var next)) wait = Math.Clamp(next.Due - Now, 0, 5);
            read.Clear();
            read.Add(_front);
            read.Add(_back);
            try
            {
                Socket.Select(read, null, null, (int)(wait * 1000));
                foreach (var s in read) Drain(s);
                SendDue();
            }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) when (_stopping) { return; }
            catch (SocketException) { }
        }
    }

    private void Drain(Socket s)
    {
        while (s.Available > 0)
        {
            EndPoint from = new IPEndPoint(s.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
            int n;
            try { n = s.ReceiveFrom(_buffer, ref from); }
            catch (SocketException) { continue; }
            bool toServer = s == _front;
            if (toServer) _client = from;
            else if (!from.Equals(_server)) continue;
            if (_conditions.Loss > 0 && _random.NextDouble() < _conditions.Loss)
            {
                Interlocked.Increment(ref _dropped);
                continue;
            }
            double delay = _conditions.LatencyMs + (_conditions.JitterMs > 0 ? _random.NextDouble() * _conditions.JitterMs : 0);
            _queue.Enqueue((toServer, _buffer.AsSpan(0, n).ToArray()), (Now + delay, ++_order));
        }
    }

    private void SendDue()
    {
        double now = Now;
        while (_queue.TryPeek(out var item, out var key) && key.Due <= now)
        {
            _queue.Dequeue();
            try
            {
                if (item.ToServer) _back.SendTo(item.Data, _server);
                else if (_client is { } client) _front.SendTo(item.Data, client);
                Interlocked.Increment(ref _relayed);
            }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        if (_stopping) return;
        _stopping = true;
        _thread.Join(1000);
        _front.Dispose();
        _back.Dispose();
    }
}
