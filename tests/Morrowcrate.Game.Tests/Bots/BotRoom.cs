using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

/// <summary>
/// A room on a real server with real clients for the bot tests: helpers to find each client's copy
/// of a bot by view id, to read its profile and to step until conditions hold.
/// </summary>
public sealed class BotRoom : IDisposable
{
    public readonly MatchCluster Cluster = new();
    public readonly MatchRoomOptions Options;
    public readonly List<MatchClient> Clients = new();

    public BotRoom(MatchRoomOptions options) => Options = options;

    public MatchClient this[int i] => Clients[i];

    /// <summary>A client entering the room (the first one creates it), optionally spawning its character.</summary>
    public MatchClient Enter(string nickname, int? team = null)
    {
        var c = Cluster.Add(nickname);
        Cluster.Enter(c, Options, join: Clients.Count == 0 ? null : Options.RoomName);
        Clients.Add(c);
        if (team is { } t) Spawn(c, t);
        return c;
    }

    /// <summary>Spawns the client's character (team 1 or 2; the free-for-all and wave modes ignore it) and waits for it.</summary>
    public void Spawn(MatchClient c, int team)
    {
        c.Do(() =>
        {
            var rmm = c.Rmm!;
            if (GameModes.IsTeamMode(rmm.gameMode)) { if (team == 1) rmm.JoinTeam1(); else rmm.JoinTeam2(); }
            else rmm.Join(0);
        });
        Cluster.RunUntil(() => c.Rmm!.Player.Exists(), what: $"{c.Nickname}'s character");
        // The character stands still where the test puts it.
        c.Do(() => { if (c.Rmm!.Player!.Get<Morrowcrate.Game.Character.FPScontroller>() is { } motor) motor.Enabled = false; });
    }

    /// <summary>The client leaves the room the way a player does (its menu scene is a stand-in here).</summary>
    public void Leave(MatchClient c) => c.Do(() =>
    {
        if (!c.World.Scenes.Contains(RoomMultiplayerMenu.MainSceneName)) c.World.Scenes.Register(RoomMultiplayerMenu.MainSceneName, _ => { });
        c.Rmm!.LeaveRoom();
    });

    public void Frames(int n) => Cluster.Frames(n);
    public void RunUntil(Func<bool> done, int maxFrames = 600, string? what = null) => Cluster.RunUntil(done, maxFrames, what);

    /// <summary>Every live bot on a client.</summary>
    public static List<MultiplayerAi> Bots(MatchClient c) => c.Do(() => SceneObject.FindComponents<MultiplayerAi>());

    /// <summary>The client's copy of the bot with view id <paramref name="viewId"/>, or null.</summary>
    public static MultiplayerAi? Bot(MatchClient c, int viewId) => c.Do(() => c.Net.FindReplica(viewId)?.Owner.Get<MultiplayerAi>());

    public static int ViewOf(MultiplayerAi bot) => bot.Get<Replica>()!.ViewId;

    /// <summary>A stored profile counter of one client.</summary>
    public static int Profile(MatchClient c, PrefKey key) => c.Do(() => key.GetInt());

    /// <summary>Places a bot on every client at once (the master's agent path is dropped) and stops its decisions from wandering.</summary>
    public void Place(int viewId, Vector3 at)
    {
        foreach (var c in Clients)
            c.Do(() =>
            {
                if (Bot(c, viewId) is not { } b) return;
                b.navMeshAgent?.Warp(at);
                b.Placement.Position = at;
                b.realPosition = at;
            });
    }

    public void Dispose() => Cluster.Dispose();
}
