using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// A match room on a real server with several real clients, each with its character spawned and
/// seen by all others. Characters stand where the test puts them, facing -Z.
/// </summary>
public sealed class Arena : IDisposable
{
    public readonly MatchCluster Cluster;
    public readonly List<MatchClient> Clients = new();

    /// <param name="teams">Team of each client: 1 or 2 (ignored in the free-for-all modes).</param>
    /// <param name="killLimit">The room's kill limit (rounds end when it is reached).</param>
    /// <param name="server">The room server's settings, such as the rules it judges hits by.</param>
    /// <param name="prepare">Runs on each client before it enters the room (a recorder to switch on, say).</param>
    public Arena(string mode, int[] teams, LinkConditions? link = null, int killLimit = 50, Net.Server.ServerOptions? server = null, Action<MatchClient>? prepare = null)
    {
        Cluster = new MatchCluster(link ?? LinkConditions.Perfect, server);
        var options = new MatchRoomOptions
        {
            MapName = ArenaMap.SceneName, GameMode = mode, KillLimit = killLimit, RoomName = "arena", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
        };
        Options = options;
        for (int i = 0; i < teams.Length; i++) Clients.Add(Enter($"P{i} [0]", host: i == 0, prepare: prepare));
        for (int i = 0; i < teams.Length; i++)
        {
            var c = Clients[i];
            int team = teams[i];
            c.Do(() =>
            {
                if (GameModes.IsFreeForAll(mode) || GameModes.Is(mode, GameModes.WaveSurvival)) c.Rmm!.Join(0);
                else if (team == 1) c.Rmm!.JoinTeam1();
                else c.Rmm!.JoinTeam2();
            });
        }
        RunUntil(() => Clients.All(v => Clients.All(o => CopyOrNull(v, o) is not null)), "every character on every client");
        foreach (var c in Clients) Hold(c);
    }

    /// <summary>Removes the weapon models the character template carries, so that the test's own stand alone.</summary>
    public static void ClearWeaponModels(MatchClient viewer, PlayerNetworkController copy)
    {
        viewer.Do(() =>
        {
            var group = copy.thirdPersonWeapons!.Placement;
            for (int i = 0; i < group.ChildCount; i++) SceneObject.Destroy(group.Child(i).Owner);
        });
    }

    /// <summary>Stops the motor of <paramref name="owner"/>'s own character, so that it stays where the test puts it.</summary>
    public static void Hold(MatchClient owner) => owner.Do(() =>
    {
        if (CopyOrNull(owner, owner)?.Get<Morrowcrate.Game.Character.FPScontroller>() is { } motor) motor.Enabled = false;
    });

    public MatchClient this[int i] => Clients[i];

    public void Frame() => Cluster.Frame();
    public void Frames(int n) => Cluster.Frames(n);
    public readonly MatchRoomOptions Options;

    /// <summary>A new client that enters the arena's room (creating it when it is the host) and waits for its match controller.</summary>
    public MatchClient Enter(string nickname, bool host = false, bool spectate = false, Action<MatchClient>? prepare = null)
    {
        var c = Cluster.Add(nickname);
        prepare?.Invoke(c);
        var q = c.Start(Options, join: host ? null : "arena", spectate: spectate);
        RunUntil(() => c.Rmm is not null || q.failure is not null, $"{nickname} entering the match");
        Assert.Null(q.failure);
        Frames(2);
        return c;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of the cluster's time.</summary>
    public void RunUntil(Func<bool> done, string what, double maxSeconds = 10) =>
        Cluster.RunUntil(done, (int)Math.Ceiling(maxSeconds / Cluster.FrameSeconds), what);

    /// <summary>Steps frames for <paramref name="seconds"/> of the cluster's time; <paramref name="eachFrame"/> gets the seconds since the start.</summary>
    public void RunFor(double seconds, Action<double>? eachFrame = null) => Cluster.RunFor(seconds, eachFrame);

    public static NetPlayer Me(MatchClient c) => c.Net.LocalMember!;

    /// <summary>The copy of <paramref name="owner"/>'s character in <paramref name="viewer"/>'s world.</summary>
    public static PlayerNetworkController? CopyOrNull(MatchClient viewer, MatchClient owner)
    {
        int actor = owner.Net.LocalMember?.ActorNumber ?? -1;
        return viewer.Do(() => SceneObject.FindComponents<PlayerNetworkController>())
            .FirstOrDefault(p => p.Get<Replica>() is { } v && v.OwnerActor == actor);
    }

    public static PlayerNetworkController Copy(MatchClient viewer, MatchClient owner) =>
        CopyOrNull(viewer, owner) ?? throw new InvalidOperationException($"{viewer.Nickname} has no copy of {owner.Nickname}'s character.");

    public static PlayerDamage Health(MatchClient viewer, MatchClient owner) => Copy(viewer, owner).playerDamage!;

    /// <summary>Every client's view of <paramref name="owner"/>'s health.</summary>
    public float[] HealthEverywhere(MatchClient owner) => Clients.Select(v => Health(v, owner).currentHp).ToArray();

    /// <summary>Places each character (owner side) and waits until every copy has glided there.</summary>
    public void Place(params (MatchClient Owner, Vector3 Position)[] places)
    {
        foreach (var (owner, pos) in places)
        {
            Hold(owner);
            owner.Do(() => Copy(owner, owner).Placement.SetPose(pos, Quaternion.Identity));
        }
        bool InPlace() => places.All(p => Clients.All(v =>
            Vector3.Distance(Copy(v, p.Owner).Placement.Position, p.Position) < 0.009f
            && MathF.Abs(Quaternion.Dot(Copy(v, p.Owner).Placement.Rotation, Quaternion.Identity)) > 0.99999f));
        double start = Cluster.Clock.Seconds;
        while (!InPlace())
        {
            if (Cluster.Clock.Seconds - start > 5)
                throw new TimeoutException("characters not in place: " + string.Join("; ", places.SelectMany(p => Clients.Select(v =>
                    $"{v.Nickname} sees {p.Owner.Nickname} at {Copy(v, p.Owner).Placement.Position} {Copy(v, p.Owner).Placement.Rotation} (want {p.Position})"))));
            Frame();
        }
    }

    /// <summary>Ends every character's spawn protection and waits until every copy knows.</summary>
    public void EndSpawnProtection()
    {
        foreach (var c in Clients) c.Do(() => Copy(c, c).SpawnProtectionTimer = 0f);
        RunUntil(() => Clients.All(v => Clients.All(o => !Copy(v, o).IsSpawnProtected && !Copy(v, o).DamageProtected)), "spawn protection over everywhere");
    }

    /// <summary>Lets the team-mate rule settle on the remote copies (it follows the owners' "TeamName" properties).</summary>
    public void SettleTeams() =>
        RunUntil(() => Clients.All(v => Clients.Where(o => o != v).All(o =>
            Copy(v, o).playerTeam == RoomValues.GetString(Me(o).Properties, PlayerProperties.TeamName))), "teams streamed");

    /// <summary>Fires one bullet in <paramref name="shooter"/>'s world from <paramref name="from"/> along -Z.</summary>
    public static Bullet Fire(MatchClient world, MatchClient shooter, Vector3 from, bool doDamage, bool firedByAi = false, Action<Bullet>? setup = null)
    {
        return world.Do(() =>
        {
            var o = SceneObject.Create(world.World, "bullet");
            o.Placement.SetPose(from, Quaternion.Identity);
            var b = new Bullet { doDamage = doDamage, firedByAi = firedByAi, shooter = firedByAi ? null : Copy(world, shooter).Owner, BulletDamageMin = 20f };
            setup?.Invoke(b);
            o.Add(b);
            return b;
        });
    }

    public int Kills(MatchClient c) => RoomValues.GetInt(Me(c).Properties, PlayerProperties.Kills);
    public int Deaths(MatchClient c) => RoomValues.GetInt(Me(c).Properties, PlayerProperties.Deaths);

    /// <summary>The value <paramref name="observer"/> sees for <paramref name="player"/>'s property.</summary>
    public static int PropertySeenBy(MatchClient observer, MatchClient player, string key) =>
        RoomValues.GetInt(observer.Room!.Player(Me(player).ActorNumber)!.Properties, key, -1);

    public void Dispose() => Cluster.Dispose();
}

/// <summary>Records the match-level local messages sent to the "Network" object.</summary>
public sealed class FeedRecorder : Component
{
    public readonly List<string> Lines = new();
    public void PlayerFellDown(string name) => Lines.Add("fell " + name);
    public void AddKillNotification(string victim) => Lines.Add("killed " + victim);
    public void PlayedDiedByAi(string name) => Lines.Add("bot killed " + name);

    public static FeedRecorder On(MatchClient c) => c.Do(() =>
    {
        var network = SceneObject.FindTagged(SceneTags.Network)!;
        return network.Get<FeedRecorder>() ?? network.Add<FeedRecorder>();
    });
}

/// <summary>A weapon holder with plain weapons under a character, for the gun game's orders.</summary>
public static class Holders
{
    public static WeaponManager Give(MatchClient c, SceneObject character, int weapons)
    {
        return c.Do(() =>
        {
            // The test's holder replaces the one the character template carries.
            foreach (var own in character.GetAllInChildren<WeaponManager>(includeInactive: true)) SceneObject.Destroy(own.Owner);
            var root = character.AddChild("Weapons");
            var list = new List<WeaponScript>();
            for (int i = 0; i < weapons; i++) list.Add(root.AddChild("W" + i).Add<WeaponScript>());
            var manager = new WeaponManager { allWeapons = list };
            root.Add(manager);
            return manager;
        });
    }

    /// <summary>Numbers (in allWeapons) of the weapons the holder allows.</summary>
    public static int[] Allowed(WeaponManager m) => m.AllowedWeapons.Select(w => m.allWeapons.IndexOf(w)).ToArray();
}

/// <summary>The animation names an owner streams, set by the test.</summary>
public sealed class FixedAnimationSource : Component, IAnimationSyncSource
{
    public string animationSyncHelper { get; set; } = "";
    public string animationForHands { get; set; } = "";
    public string activeWeapon { get; set; } = "";
    public string animationType { get; set; } = "";
}

/// <summary>A bot as shots see it, damaged locally.</summary>
public sealed class TargetBot : Component, IShotBot
{
    public float health { get; set; } = 100f;
    public SceneObject? objectToAttack { get; set; }
    public int state { get; set; }
    public readonly List<float> Damage = new();

    public void DamageAI(float damage, NetPlayer? attacker)
    {
        Damage.Add(damage);
        health -= damage;
    }
}
