using System.Buffers.Binary;
using System.Net;
using Morrowcrate.Net.Transport;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// The server's account of fragmented datagrams, fed packets as the UDP library puts them on the
/// wire: a part the sender resends after its datagram was finished (its acknowledgement came late,
/// as on a loaded machine) must not count as a new datagram that never finishes.
/// </summary>
public sealed class FragmentGuardTests
{
    private static readonly IPEndPoint Peer = new(IPAddress.Loopback, 40000);

    /// <summary>A fragment of a reliable packet: kind 1 with the fragment flag, sequence, channel, then id, part and count.</summary>
    private static byte[] Fragment(ushort id, int part, int total, int payload = 100)
    {
        var b = new byte[10 + payload];
        b[0] = 0x80 | 1;
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(1), (ushort)(id * 4 + part));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), id);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)part);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), (ushort)total);
        return b;
    }

    private static (FragmentGuard Guard, Func<string?> Fault, Action<double> Advance) NewGuard()
    {
        double now = 0;
        var guard = new FragmentGuard(maxPendingBytes: 64 * 1024, maxAgeMs: 10_000, maxParts: 64, () => now);
        guard.Track(Peer, 7);
        string? fault = null;
        return (guard, () => { guard.Drain((_, _) => { }, (_, why) => fault ??= why); return fault; }, ms => now += ms);
    }

    private static int Feed(FragmentGuard guard, byte[] packet)
    {
        var endPoint = Peer;
        int length = packet.Length;
        guard.ProcessInboundPacket(ref endPoint, ref packet, ref length);
        return length;
    }

    [Fact]
    public void A_part_resent_after_its_datagram_was_finished_is_not_held_against_the_peer()
    {
        var (guard, fault, advance) = NewGuard();
        Assert.Equal(110, Feed(guard, Fragment(5, 0, 2)));
        Assert.Equal(110, Feed(guard, Fragment(5, 1, 2)));
        advance(200);
        Assert.Equal(110, Feed(guard, Fragment(5, 0, 2))); // the resend: passed on, the library drops it
        advance(11_000);
        Assert.Null(fault());
        Assert.Equal(110, Feed(guard, Fragment(6, 0, 1)));
        Assert.Null(fault());
    }

    [Fact]
    public void A_datagram_left_unfinished_still_costs_the_peer_its_connection()
    {
        var (guard, fault, advance) = NewGuard();
        Feed(guard, Fragment(5, 0, 2));
        Feed(guard, Fragment(5, 1, 2));
        Feed(guard, Fragment(9, 0, 3)); // never finished
        advance(11_000);
        Assert.Contains("unfinished", fault());
        Assert.Equal(0, Feed(guard, Fragment(10, 0, 1)));
    }
}
