using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Bots;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// A bot's death is credited once, to the player whose damage killed it, by that player's client, on
/// the room's one order: never from what a shooter guessed of the bot's health when it fired.
/// Real bullets at a real room bot, with real clients on a real server.
/// </summary>
public sealed class BotKillCreditTests
{
    private static readonly Vector3 BotAt = new(24, 30, 14);

    /// <summary>A walker made by the master, standing still where the test puts it, with <paramref name="health"/> on every copy.</summary>
    private static int StillBot(Arena arena, float health)
    {
        var master = arena[0];
        int view = master.Do(() => master.Net.SpawnShared("ZombiesAI/" + BotTemplates.Walker, BotAt, Quaternion.Identity)!.Get<Replica>()!.ViewId);
        arena.RunUntil(() => arena.Clients.All(c => BotRoom.Bot(c, view) is not null), "every copy of the bot");
        foreach (var c in arena.Clients)
            c.Do(() =>
            {
                var bot = BotRoom.Bot(c, view)!;
                // No decisions: the master's copy stays put, and so do the copies that follow it.
                if (bot.navMeshAgent is { } agent) agent.Enabled = false;
                bot.health = health;
            });
        arena.Frames(10);
        return view;
    }

    /// <summary>Where a bullet flying along -Z from in front of the bot strikes its chest.</summary>
    private static Vector3 InFrontOfChest(MatchClient c, int view) =>
        c.Do(() => BotRoom.Bot(c, view)!.Placement.FindDeep("Chest")!.Position) + new Vector3(0f, 0f, 3f);

    private static int Score(MatchClient c, string key) => RoomValues.GetInt(c.Room!.Properties, key);

    public static TheoryData<string, float, int[]> Volleys => new()
    {
        // Each number is the pellets one shooter fires in the same frame; a pellet deals 10.
        { "a shotgun blast at a bot one pellet kills", 10f, [8, 0] },
        { "a shotgun blast at a bot no single pellet kills", 30f, [8, 0] },
        { "two players hitting at once, neither hit a kill on its own", 20f, [1, 1] },
        { "two shotgun blasts at once", 40f, [6, 6] },
    };

    [Theory]
    [MemberData(nameof(Volleys))]
    public void One_kill_is_credited_once_to_the_player_whose_damage_killed_the_bot_the_same_on_every_client(string why, float health, int[] pellets)
    {
        using var arena = new Arena(GameModes.TDM, [1, 1, 2]);
        var shooters = new[] { arena[1], arena[2] };
        arena.SettleTeams();
        int view = StillBot(arena, health);
        int botKillsBefore = BotRoom.Profile(arena[0], ProfileKeys.BotKills);

        var bullets = new List<Bullet>();
        for (int s = 0; s < shooters.Length; s++)
            for (int p = 0; p < pellets[s]; p++)
                bullets.Add(Arena.Fire(shooters[s], shooters[s], InFrontOfChest(shooters[s], view) + new Vector3(0.01f * p, 0f, 0f), doDamage: true));
        arena.RunUntil(() => bullets.All(b => b.hasHit), $"every pellet striking ({why})");
        arena.RunUntil(() => arena.Clients.All(c => BotRoom.Bot(c, view) is { IsDead: true }), $"the bot dead everywhere ({why})");
        arena.Frames(30);

        // The same killer on every client: the player named by the damage that took the last health.
        var killers = arena.Clients.Select(c => BotRoom.Bot(c, view)!.LastHitter?.ActorNumber).Distinct().ToList();
        Assert.Single(killers);
        var killer = shooters.Single(s => Arena.Me(s).ActorNumber == killers[0]);
        var other = shooters.Single(s => s != killer);
        foreach (var c in arena.Clients)
        {
            Assert.Equal(1, Arena.PropertySeenBy(c, killer, PlayerProperties.Kills));
            Assert.Equal(0, Arena.PropertySeenBy(c, other, PlayerProperties.Kills));
            // The killer's team scores once, the other team not at all.
            bool killerOnFirst = RoomValues.GetString(Arena.Me(killer).Properties, PlayerProperties.TeamName) == c.Rmm!.team_1.teamName;
            Assert.Equal((killerOnFirst ? 1 : 0, killerOnFirst ? 0 : 1), (Score(c, RoomProperties.Team1Score), Score(c, RoomProperties.Team2Score)));
            Assert.Equal(botKillsBefore + 1, BotRoom.Profile(c, ProfileKeys.BotKills));
        }
    }

    [Fact]
    public void A_grenade_that_kills_a_bot_in_the_gun_game_moves_only_its_thrower_on()
    {
        using var arena = new Arena(GameModes.GunGame, [1, 1]);
        var (killer, other) = (arena[0], arena[1]);
        var killerHolder = Holders.Give(killer, Arena.Copy(killer, killer).Owner, 4);
        var otherHolder = Holders.Give(other, Arena.Copy(other, other).Owner, 4);
        foreach (var c in arena.Clients) c.Do(() => c.Rmm!.gunGameWeapons = [3, 2, 1, 0]);
        killer.Do(() => killerHolder.SetAllowedWeapons());
        other.Do(() => otherHolder.SetAllowedWeapons());
        void Blast(Vector3 at)
        {
            foreach (var (c, remote) in new[] { (killer, false), (other, true) })
                c.Do(() => SceneObject.Create(c.World, "Explosion").Add(new ExplosionDamage { isRemote = remote, explosionDamage = 100f }).Placement.Position = at);
        }

        // An explosion that kills nobody changes nobody's weapon.
        Blast(new Vector3(24, 30, 24));
        arena.Frames(5);
        Assert.Equal([3], Holders.Allowed(killerHolder));
        Assert.Equal([3], Holders.Allowed(otherHolder));

        int view = StillBot(arena, 30f);
        var chest = killer.Do(() => BotRoom.Bot(killer, view)!.Placement.FindDeep("Chest")!.Position);

        // The thrower's explosion and its harmless copy on the other client.
        Blast(chest + new Vector3(1f, 0f, 0f));
        arena.RunUntil(() => arena.Kills(killer) == 1, "the thrower's credit");
        arena.Frames(20);
        Assert.True(arena.Clients.All(c => BotRoom.Bot(c, view)!.IsDead));
        Assert.Equal((1, 0), (killer.Rmm!.currentGun, other.Rmm!.currentGun));
        Assert.Equal([2], Holders.Allowed(killerHolder));
        Assert.Equal([3], Holders.Allowed(otherHolder));
        Assert.Equal(0, arena.Kills(other));
    }
}
