using System.Numerics;
using Morrowcrate.Game.Authority;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// A modified client claims hits the room server must not believe. Real clients (the session
/// layer, speaking the game's calls and stream layout by hand, as a cheat would) on a real server
/// with the game's rules and the arena's blocks, on a virtual clock.
/// </summary>
public sealed class HitCheckTests
{
    private sealed class Log : IServerLog
    {
        public readonly List<string> Lines = new();
        public void Info(string message) { lock (Lines) Lines.Add(message); }
        public void Warn(string message) { lock (Lines) Lines.Add(message); }
        public void Error(string message) { lock (Lines) Lines.Add("ERROR " + message); }
    }

    private sealed class Heard : ISessionListener
    {
        public readonly List<ReceivedCall> Calls = new();
        public readonly List<(CallRefusal Why, string Method)> Refused = new();
        public void OnCall(in ReceivedCall call) => Calls.Add(call);
        public void OnCallRefused(CallRefusal reason, int viewId, string method) => Refused.Add((reason, method));
        public readonly List<PropertyRejection> Rejected = new();
        public void OnPropertyChangeRejected(uint request, PropertyRejection reason, int actor) => Rejected.Add(reason);
        public int Hits(int view) => Calls.Count(c => c.Method == RemoteCalls.DoDamage && c.ViewId == view);
    }

    /// <summary>A server with the game's rules, a victim standing north of a pillar and a cheat.</summary>
    private sealed class Room : IDisposable
    {
        private double _now;
        public readonly MemoryNetwork Network;
        public readonly RoomServer Server;
        public readonly Log ServerLog = new();
        public readonly NetClient Victim, Cheat;
        public readonly Heard VictimHeard = new(), CheatHeard = new();
        public readonly int VictimView, CheatView;

        public Room()
        {
            Network = new MemoryNetwork(new LinkConditions { LatencyMs = 40, JitterMs = 10 }, 3, () => _now);
            Server = new RoomServer(Network.Listen("main"), new ServerOptions { StatsLogIntervalMs = 0, Referees = new MatchReferees() }, ServerLog, () => _now);
            Server.Start();
            Victim = Join("victim", create: true);
            Cheat = Join("cheat", create: false);
            VictimView = Spawn(Victim, CharacterNames.SWAT);
            CheatView = Spawn(Cheat, CharacterNames.Mercenary);
        }

        private readonly List<(NetClient Client, Heard Heard)> _driven = new();

        private NetClient Join(string name, bool create)
        {
            var c = new NetClient(new ClientOptions { Nickname = name }, () => _now);
            _driven.Add((c, create ? VictimHeard : CheatHeard));
            c.Connect(Network.CreateClient("main"), "eu");
            RunUntil(() => c.IsConnected);
            if (create) c.HostRoom(new RoomSettings { Name = "r", Properties = new Dictionary<string, object?> { [RoomProperties.MapName] = ArenaMap.SceneName } });
            else c.EnterRoom("r");
            RunUntil(() => c.InRoom);
            return c;
        }

        private int Spawn(NetClient c, string template)
        {
            Assert.True(c.TryTakeViewIds(1, out int view));
            c.SendInstantiate(view, 1, false, template, Vector3.Zero, Quaternion.Identity, 0, []);
            Run(100);
            return view;
        }

        /// <summary>One state update in the player stream's layout: position first, the held weapon ninth.</summary>
        public static byte[] State(Vector3 position, string weapon)
        {
            var w = new WireWriter();
            ValueCodec.WritePosition(w, position);
            ValueCodec.Write(w, (short)0);
            ValueCodec.Write(w, "someone");
            ValueCodec.WritePosition(w, new Vector3(0, 1.5f, 0));
            ValueCodec.WriteRotation(w, Quaternion.Identity);
            foreach (var s in new[] { "Mercenary", "Idle", "Null", weapon, "Walking" }) ValueCodec.Write(w, s);
            ValueCodec.Write(w, false);
            return w.ToArray();
        }

        /// <summary>Both players stream where they stand for a while (20 Hz), as a running game does.</summary>
        public void Stand(Vector3 victim, Vector3 cheat, string weapon, double ms = 1200)
        {
            for (double t = 0; t < ms; t += 50)
            {
                Victim.SendStream(VictimView, State(victim, "AK"));
                Cheat.SendStream(CheatView, State(cheat, weapon));
                Run(50);
            }
        }

        public void ClaimHit(float damage) => Cheat.SendCall(VictimView, CallTarget.AllViaServer, 0, RemoteCalls.DoDamage, [damage, Cheat.LocalMember]);

        public void Run(double ms)
        {
            double end = _now + ms;
            while (_now < end)
            {
                _now += 1;
                foreach (var (c, h) in _driven)
                {
                    c.Poll();
                    c.Dispatch(h);
                    c.Flush();
                }
                Server.Tick();
            }
        }

        private void RunUntil(Func<bool> done)
        {
            for (int i = 0; i < 10_000 && !done(); i++) Run(1);
            Assert.True(done());
        }

        public void Dispose()
        {
            Victim.Dispose();
            Cheat.Dispose();
            Server.Dispose();
        }
    }

    // The arena's south-west pillar stands on x 10..12, z 10..12, from the floor (y 2) to y 9.
    private static readonly Vector3 VictimSpot = new(10.5f, 2, 16);

    public static TheoryData<string, Vector3, string, float, int, string> Claims => new()
    {
        // case, where the cheat stands, weapon it streams, damage per claim, claims per second, reason expected
        { "through the pillar", new Vector3(10.5f, 2, 4), "AK", 20f, 5, "sight" },
        { "from 500 m", new Vector3(10.5f, 2, 516), "AK", 20f, 5, "range" },
        { "a knife from 12 m", new Vector3(22.5f, 2, 16), "Knife", 50f, 1, "range" },
        { "more damage than the gun deals", new Vector3(20.5f, 2, 16), "AK", 500f, 5, "damage" },
        { "a gun that is not in the game", new Vector3(20.5f, 2, 16), "Railgun", 20f, 5, "weapon" },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void An_implausible_hit_never_reaches_the_victim_and_is_counted_for_its_sender(string scenario, Vector3 cheatAt, string weapon, float damage, int perSecond, string reason)
    {
        using var room = new Room();
        room.Stand(VictimSpot, cheatAt, weapon);
        for (int i = 0; i < 3 * perSecond; i++)
        {
            room.ClaimHit(damage);
            room.Stand(VictimSpot, cheatAt, weapon, 1000.0 / perSecond);
        }
        room.Run(1500);
        Assert.Equal(0, room.VictimHeard.Hits(room.VictimView));
        Assert.Equal(0, room.CheatHeard.Hits(room.VictimView)); // not even the sender's own echo: no hit marker
        Assert.Equal(3 * perSecond, room.CheatHeard.Refused.Count(r => r is (CallRefusal.Implausible, RemoteCalls.DoDamage)));
        Assert.Equal(3 * perSecond, room.Server.RefusalsByReason.GetValueOrDefault(reason));
        var mine = Assert.Single(room.Server.RefusedByPlayer);
        Assert.Equal(("cheat", (long)(3 * perSecond)), (mine.Nickname, mine.Refused));
        Assert.Contains(room.ServerLog.Lines, l => l.StartsWith("refused DoDamage from ", StringComparison.Ordinal) && l.Contains("'cheat'") && l.Contains("refused from this player"));
        Assert.DoesNotContain(room.ServerLog.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        _ = scenario;
    }

    private static int Seen(NetClient viewer, NetClient player, string key) =>
        viewer.Room!.Player(player.LocalMember!.ActorNumber)!.Properties.TryGetValue(key, out var v) && v is int i ? i : 0;

    private static void Write(Room room, string key, int value) =>
        room.Cheat.SetPlayerProperties(new Dictionary<string, object?> { [key] = value });

    [Fact]
    public void Kills_and_the_gun_game_step_rise_only_by_one_for_a_target_the_player_really_hit()
    {
        using var room = new Room();
        var cheatAt = new Vector3(20.5f, 2, 16);
        room.Stand(VictimSpot, cheatAt, "AK");
        // Starting from nothing: a reset passes, a jump does not, nor a rise with no hit on anyone.
        Write(room, PlayerProperties.Kills, 0);
        Write(room, PlayerProperties.CurrentGun, 0);
        room.Run(100);
        Write(room, PlayerProperties.Kills, 25);
        Write(room, PlayerProperties.CurrentGun, 1);
        room.Run(100);
        Write(room, PlayerProperties.Kills, 1);
        room.Run(100);
        Assert.Equal(0, Seen(room.Victim, room.Cheat, PlayerProperties.Kills));
        Assert.Equal(0, Seen(room.Victim, room.Cheat, PlayerProperties.CurrentGun));
        Assert.Equal(3, room.CheatHeard.Rejected.Count(r => r == PropertyRejection.NotAllowed));

        // One believed hit on the victim: the kill it may have made counts once, with its gun-game
        // step (the game writes the step first), then nothing more until another target is hit.
        room.ClaimHit(20f);
        room.Stand(VictimSpot, cheatAt, "AK", 200);
        Write(room, PlayerProperties.CurrentGun, 1);
        Write(room, PlayerProperties.Kills, 1);
        room.Run(100);
        Write(room, PlayerProperties.Kills, 2);
        Write(room, PlayerProperties.CurrentGun, 2);
        room.Run(100);
        Assert.Equal(1, Seen(room.Victim, room.Cheat, PlayerProperties.Kills));
        Assert.Equal(1, Seen(room.Victim, room.Cheat, PlayerProperties.CurrentGun));
        Assert.Equal(5, room.CheatHeard.Rejected.Count(r => r == PropertyRejection.NotAllowed));

        // A death's step back and a new round's reset always pass; the room goes on.
        Write(room, PlayerProperties.CurrentGun, 0);
        Write(room, PlayerProperties.Kills, 0);
        room.Run(100);
        Assert.Equal(0, Seen(room.Victim, room.Cheat, PlayerProperties.Kills));
        Assert.Equal(0, Seen(room.Victim, room.Cheat, PlayerProperties.CurrentGun));
        Assert.Contains(room.ServerLog.Lines, l => l.Contains("refused #", StringComparison.Ordinal) && l.Contains("'Kills'", StringComparison.Ordinal));
        Assert.True(room.Cheat.InRoom && room.Victim.InRoom);
    }

    [Fact]
    public void Hits_at_ten_times_the_fire_rate_land_no_faster_than_the_gun_fires()
    {
        using var room = new Room();
        var cheatAt = new Vector3(20.5f, 2, 16);
        room.Stand(VictimSpot, cheatAt, "AK");
        var ak = WeaponLimits.ByName["AK"];
        const double Seconds = 4;
        int claims = 0;
        // Ten claims in every period of the gun, for four seconds.
        for (double t = 0; t < Seconds * 1000; t += ak.Period * 1000)
        {
            for (int k = 0; k < 10; k++) { room.ClaimHit(20f); claims++; }
            room.Stand(VictimSpot, cheatAt, "AK", ak.Period * 1000);
        }
        room.Run(1500);
        int landed = room.VictimHeard.Hits(room.VictimView);
        // What the gun could have hit in that time, plus the short burst the server allows for hits delayed together on the way.
        double burst = Math.Max(3, Math.Ceiling(HitReferee.BurstSeconds / ak.Period));
        Assert.InRange(landed, Seconds / ak.Period * 0.9, Seconds / ak.Period + burst + 1);
        Assert.Equal(claims - landed, room.Server.RefusalsByReason.GetValueOrDefault("rate"));
        Assert.Equal(landed, room.CheatHeard.Hits(room.VictimView)); // the sender's echo only for the hits that landed
    }

    [Fact]
    public void Plausible_hits_land_on_every_client_including_the_senders_echo()
    {
        using var room = new Room();
        var shooterAt = new Vector3(20.5f, 2, 16);
        room.Stand(VictimSpot, shooterAt, "AK");
        for (int i = 0; i < 20; i++)
        {
            room.ClaimHit(20f + WeaponLimits.MaxHitBonus - 5);
            room.Stand(VictimSpot, shooterAt, "AK", 150);
        }
        room.Run(1000);
        Assert.Equal(20, room.VictimHeard.Hits(room.VictimView));
        Assert.Equal(20, room.CheatHeard.Hits(room.VictimView));
        Assert.Empty(room.CheatHeard.Refused);
        Assert.Empty(room.Server.RefusedByPlayer);
    }

    [Fact]
    public void A_hit_crediting_someone_else_or_a_players_own_fall_is_judged_by_who_sent_it()
    {
        using var room = new Room();
        room.Stand(VictimSpot, new Vector3(10.5f, 2, 4), "AK");
        // The victim's own fall damage: its own business, wherever anyone stands.
        room.Victim.SendCall(room.VictimView, CallTarget.AllViaServer, 0, RemoteCalls.DoDamage, [35f, room.Victim.LocalMember]);
        // A hit crediting the victim, sent by the cheat.
        room.Cheat.SendCall(room.VictimView, CallTarget.AllViaServer, 0, RemoteCalls.DoDamage, [20f, room.Victim.LocalMember]);
        room.Run(500);
        Assert.Equal(1, room.VictimHeard.Hits(room.VictimView));
        Assert.Equal(1, room.Server.RefusalsByReason.GetValueOrDefault("credit"));
    }

    [Fact]
    public void A_grenade_hits_over_the_pillar_only_after_it_was_thrown_and_even_when_its_thrower_is_gone()
    {
        using var room = new Room();
        var behind = new Vector3(10.5f, 2, 4);
        room.Stand(VictimSpot, behind, "Launcher");
        // Claimed explosions with no grenade thrown: nothing lands.
        for (int i = 0; i < 3; i++) room.ClaimHit(90f);
        room.Stand(VictimSpot, behind, "Launcher", 300);
        Assert.Equal(0, room.VictimHeard.Hits(room.VictimView));
        Assert.Equal(3, room.Server.RefusalsByReason.GetValueOrDefault("rate"));

        // A grenade thrown, its explosion catching three of the victim's boxes behind the pillar.
        room.Cheat.SendCall(room.CheatView, CallTarget.Others, 0, RemoteCalls.SyncWeaponsRPC, [LocalMessages.SyncGrenadeLauncher, 25f]);
        room.Stand(VictimSpot, behind, "Launcher", 1200);
        for (int i = 0; i < 3; i++) room.ClaimHit(90f);
        room.Stand(VictimSpot, behind, "Launcher", 300);
        Assert.Equal(3, room.VictimHeard.Hits(room.VictimView));
        // The grenade's thrower dies while it flies: its explosion still counts; a bullet of a dead player does not.
        room.Cheat.SendCall(room.CheatView, CallTarget.Others, 0, RemoteCalls.SyncWeaponsRPC, [LocalMessages.SyncGrenadeLauncher, 25f]);
        room.Stand(VictimSpot, behind, "Launcher", 300);
        room.Cheat.SendDestroy(room.CheatView);
        for (int t = 0; t < 20; t++) { room.Victim.SendStream(room.VictimView, Room.State(VictimSpot, "AK")); room.Run(50); }
        room.ClaimHit(90f);
        room.ClaimHit(200f); // more than any grenade deals
        room.Run(300);
        Assert.Equal(4, room.VictimHeard.Hits(room.VictimView));
        Assert.Equal(1, room.Server.RefusalsByReason.GetValueOrDefault("damage"));
    }

    [Fact]
    public void Naming_every_gun_in_turn_adds_nothing_to_the_rate_and_a_gun_just_drawn_is_known_by_its_shots()
    {
        using var room = new Room();
        var cheatAt = new Vector3(20.5f, 2, 16);
        string[] guns = ["Pistol", "AK", "M4", "LMG", "SMG", "Sniper"];
        room.Stand(VictimSpot, cheatAt, "Pistol");
        const double Seconds = 3;
        for (int step = 0; step < Seconds * 20; step++)
        {
            // Every gun of the set named in turn, twenty times a second, ten claims each time.
            for (int k = 0; k < 10; k++) room.ClaimHit(20f);
            room.Stand(VictimSpot, cheatAt, guns[step % guns.Length], 50);
        }
        room.Run(500);
        var fastest = WeaponLimits.ByName.Values.Where(w => w.NeedsSight).MinBy(w => w.Period / w.HitsPerShot)!;
        int landed = room.VictimHeard.Hits(room.VictimView);
        Assert.InRange(landed, 1, Seconds / fastest.Period + Math.Ceiling(HitReferee.BurstSeconds / fastest.Period) + 2);

        // An honest player swaps the pistol for the SMG and fires at once: its shots say SMG before the stream does.
        using var honest = new Room();
        honest.Stand(VictimSpot, cheatAt, "Pistol");
        var smg = WeaponLimits.ByName["SMG"];
        for (int i = 0; i < 15; i++)
        {
            honest.Cheat.SendCall(honest.CheatView, CallTarget.Others, 0, RemoteCalls.SyncWeaponsRPC, [LocalMessages.SyncMachineGun, smg.HipSpread]);
            honest.ClaimHit(14f);
            honest.Run(smg.Period * 1000);
        }
        honest.Run(300);
        Assert.Equal(15, honest.VictimHeard.Hits(honest.VictimView));
    }
}
