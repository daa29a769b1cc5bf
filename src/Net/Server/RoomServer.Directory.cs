using System.Collections.Concurrent;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Server;

/// <summary>A room creation waiting for its name to be claimed across the fleet.</summary>
internal sealed record PendingCreate(string Name, int MaxPlayers, byte Flags, string Password, Dictionary<string, byte[]> Props, string[] LobbyKeys, string[] MemberKeys,
    int MaxSpectators = 0, string[]? SpectatorCalls = null)
{
    private bool PrintMembers(System.Text.StringBuilder builder) => LogText.PrintMembers(this, builder);
}

public sealed partial class RoomServer
{
    private readonly ConcurrentQueue<(ServerPeer Peer, ServerRegion Region, PendingCreate Create, bool Won)> _claims = new();

    private volatile bool _draining;

    /// <summary>
    /// Set while the node drains before shutdown: newcomers are sent to other nodes or refused, new
    /// rooms open elsewhere when the fleet has a node for them, and the rooms here play on.
    /// </summary>
    public bool Draining { get => _draining; set => _draining = value; }

    private bool IsDraining => _draining || (_shard?.Directory.Draining ?? false);

    /// <summary>On a draining node, sends a room creation to another node of the fleet; false when it stays here.</summary>
    private bool DivertCreate(ServerPeer p, ReadOnlySpan<byte> body)
    {
        if (!IsDraining || _shard?.Directory.FleetLoopWithRoom() is not { } elsewhere) return false;
        var w = new WireWriter(body.Length + 8);
        w.WriteFrame((byte)ClientMessage.CreateRoom, body);
        Redirect(p, elsewhere, w.Span);
        return true;
    }

    /// <summary>Connections not on their way out (those awaiting hello included).</summary>
    private int LivePeers
    {
        get
        {
            // Counted, not subtracted: a redirected peer may leave before its closing time is up.
            int n = 0;
            foreach (var p in _peers.Values) if (p.Stage != PeerStage.Closing) n++;
            return n;
        }
    }

    /// <summary>Players that said hello and are being served here.</summary>
    public int Players { get { int n = 0; foreach (var r in _regions.Values) n += r.Players; return n; } }

    /// <summary>
    /// Decides where a newcomer is served: here, on a less loaded loop of this node, on another node
    /// with free places, or nowhere ("server full"). A player already here is never moved or dropped.
    /// </summary>
    private bool Admit(ServerPeer p, bool redirected)
    {
        int capacity = Options.Capacity;
        bool draining = IsDraining;
        if (_shard is { } sh && !redirected && !draining && sh.Directory.Count > 1)
        {
            // Spread connections over the loops: a newcomer goes to the least loaded one.
            int target = sh.Directory.LeastLoaded(sh.Index, Players, capacity);
            if (target >= 0 && target != sh.Index) { Redirect(p, sh.Directory.Addresses[target], ReadOnlySpan<byte>.Empty); return false; }
        }
        // A newcomer sent here by another loop or node follows a room (or a balance): it may go a
        // quarter past the capacity, so a room on a full loop can still be joined, but no further.
        int limit = redirected ? capacity + Math.Max(1, capacity / 4) : capacity;
        bool full = capacity > 0 && Players >= limit;
        if (!full && !draining) return true;
        if (_shard is { } fleetNode && !redirected && fleetNode.Directory.FleetLoopWithRoom() is { } elsewhere)
        {
            Redirect(p, elsewhere, ReadOnlySpan<byte>.Empty);
            return false;
        }
        Refuse(p, RefusalCode.ServerFull, draining
            ? "This server is shutting down and takes no new players. Please try again in a moment."
            : "The server is full. Please try again in a moment.");
        return false;
    }

    /// <summary>Claims a new room's name on every node; the room opens when the answer comes (<see cref="TakeClaims"/>).</summary>
    private void ClaimInFleet(ServerPeer p, ServerRegion reg, PendingCreate create, IFleetLink fleet)
    {
        p.ClaimPending = true;
        try { fleet.Claim(reg.Code, create.Name, won => _claims.Enqueue((p, reg, create, won))); }
        catch (Exception e)
        {
            // A broken link must not cost the player the room: it opens on this node's claim.
            _log.Error($"fleet claim of '{create.Name}' failed: {e.Message}");
            _claims.Enqueue((p, reg, create, true));
        }
    }

    /// <summary>Opens the rooms whose names were won, and answers those that were lost.</summary>
    private void TakeClaims()
    {
        while (_claims.TryDequeue(out var c))
        {
            var (p, reg, create, won) = c;
            p.ClaimPending = false;
            bool here = p.Stage == PeerStage.Ready && _peers.TryGetValue(p.Connection, out var same) && same == p && p.Room is null && p.Region == reg;
            if (won && here) { CreateRoom(p, reg, create); continue; }
            _shard?.Directory.Release(reg.Code, create.Name, _shard.Index);
            if (!won && here) Fail(p, RoomOperation.Create, RoomErrorCode.RoomNameTaken, $"A room named '{create.Name}' already exists.");
        }
    }
}
