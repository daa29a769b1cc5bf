/*
 * Plays duels between real match clients and checks the shooter's marker, the victim's flash and
 * direction arc, and which targets count as live enemies. Player tests take an `Arena` from
 * `Duel`, or build one with three players, and the bot test uses a `BotRoom`. Each client holds
 * its own copy of a character, so the tests read the shooter's copy of the victim for confirmed
 * hits and the victim's own copy for its health. Nothing crosses the network until `Frames` or
 * `RunUntil` advances the session, so an assertion placed before such a call sees the state before
 * the server's answer.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// The hit marker, the damage flash and the hit direction between two real clients on a real
/// server: a hit shows on the shooter only once the server has ordered it back, and a hit the
/// server or the rules refuse shows nothing.
/// </summary>
public sealed class HitFeedbackTests
{
    /// <summary>
    /// Both spots share x and y, so the players stand 10 units apart along z with the shooter on
    /// the +z side; the bearing check relies on this.
    /// </summary>
    private static readonly Vector3 Target = new(16.5f, 2f, 12.5f);
    private static readonly Vector3 Shooter = new(16.5f, 2f, 22.5f);
    private static readonly Vector3 TorsoHeight = new(0f, 1.1f, 0f);

    /// <summary>
    /// Puts the two players on opposing teams and leaves spawn protection on, so a test that needs
    /// damage to land must call `EndSpawnProtection` first. The caller owns the returned arena and
    /// has to dispose it.
    /// </summary>
    private static (Arena Arena, MatchClient Victim, MatchClient Shooter) Duel()
    {
        var arena = new Arena(GameModes.TDM, [1, 2]);
        var (victim, shooter) = (arena[0], arena[1]);
        arena.Place((victim, Target), (shooter, Shooter));
        return (arena, victim, shooter);
    }

    private static DamageFlash Flash(MatchClient c) => c.Do(() => SceneObject.FindComponent<DamageFlash>()!);
    private static DamageDirection Direction(MatchClient c) => c.Do(() => SceneObject.FindComponent<DamageDirection>()!);

    [Fact]
    public void A_hit_on_a_player_raises_the_shooters_marker_once_the_server_confirms_it_and_shows_the_victim_where_it_came_from()
    {
        var (arena, victim, shooter) = Duel();
        using var _ = arena;
        arena.EndSpawnProtection();
        var copy = Arena.Health(shooter, victim);
        // The point passed is (16.5, 3.1, 15.5): torso height, 3 units from the victim on the
        // shooter's side.
        var bullet = Arena.Fire(shooter, shooter, Target + TorsoHeight + new Vector3(0f, 0f, 3f), doDamage: true);
        arena.RunUntil(() => bullet.hasHit, "the hit");
        // The ray alone shows nothing: the marker waits for the server's damage call.
        Assert.Equal(0, copy.ConfirmedHits);
        Assert.True(copy.fadeValue < 0.01f);
        arena.RunUntil(() => copy.ConfirmedHits == 1, "the confirmed hit");
        Assert.True(copy.fadeValue > 1.5f && !copy.markedKill);
        // One bullet takes 20 from the starting 100.
        Assert.Equal(80f, copy.currentHp);

        // The victim: a short red flash at the edges and an arc towards the shooter, who stands behind (+z).
        var flash = Flash(victim);
        // The victim's client is waited for separately, and the flash is read straight after,
        // because it has faded 30 frames later.
        arena.RunUntil(() => Arena.Health(victim, victim).currentHp < 100f, "the damage on the victim");
        Assert.True(flash.Opacity > 0.3f, $"no flash: {flash.Opacity}");
        var hits = Direction(victim).Hits;
        var from = Assert.Single(hits).From;
        var camera = victim.Do(() => Morrowcrate.Platform.Rendering.Camera.MainOf(victim.World)!);
        float bearing = victim.Do(() => DamageDirection.Bearing(camera.Position, camera.Forward, from));
        // Directly behind can read as +180 or -180, so the sign is dropped first: -175 becomes
        // 175, which is 5 off and passes.
        Assert.True(MathF.Abs(MathF.Abs(bearing) - 180f) < 10f, $"the shooter behind shows at {bearing} degrees");
        arena.Frames(30);
        Assert.True(flash.Opacity < 0.01f, "the flash lasts longer than the one hit");
        // The shooter's own screen does not flash.
        Assert.True(Flash(shooter).Opacity < 0.01f);

        // A killing hit marks red.
        shooter.Do(() => copy.TotalDamage(500f));
        // The count is cumulative: the bullet was the first hit, and this one of 500 exceeds the
        // 80 health left.
        arena.RunUntil(() => copy.ConfirmedHits == 2, "the killing hit");
        Assert.True(copy.markedKill);
    }

    [Fact]
    public void A_hit_on_a_character_the_server_has_already_removed_raises_no_marker()
    {
        var (arena, victim, shooter) = Duel();
        using var _ = arena;
        arena.EndSpawnProtection();
        // Taken before the despawn, as the shooter's lookup finds no copy afterwards while this
        // reference can still be inspected.
        var copy = Arena.Health(shooter, victim);
        var character = Arena.Copy(victim, victim).Owner;
        // In the same frame: the victim's character leaves the room, and the shooter's hit on its
        // copy goes out before the shooter has heard of it. The server drops the hit.
        victim.Do(() => victim.Net.Despawn(character));
        shooter.Do(() => copy.TotalDamage(20f));
        arena.Frames(10);
        Assert.Null(Arena.CopyOrNull(shooter, victim));
        Assert.Equal(0, copy.ConfirmedHits);
        Assert.True(copy.fadeValue < 0.01f);
        // Also covers the health components still in the shooter's scene, in case the marker came
        // up on another one.
        Assert.DoesNotContain(shooter.Do(() => SceneObject.FindComponents<PlayerDamage>()), d => d.fadeValue > 0.01f);
    }

    [Fact]
    public void A_hit_on_a_spawn_protected_player_raises_no_marker_and_no_flash()
    {
        var (arena, victim, shooter) = Duel();
        using var _ = arena;
        var copy = Arena.Health(shooter, victim);
        // Confirms the precondition on the shooter's client; otherwise the zero counts below could
        // have another cause.
        Assert.True(Arena.Copy(shooter, victim).IsSpawnProtected);
        shooter.Do(() => copy.TotalDamage(20f));
        arena.Frames(10);
        Assert.Equal(0, copy.ConfirmedHits);
        Assert.Equal(100f, Arena.Health(victim, victim).currentHp);
        Assert.True(Flash(victim).Opacity < 0.01f);
        Assert.Empty(Direction(victim).Hits);
    }

    [Fact]
    public void A_hit_on_a_bot_raises_the_marker_on_the_shooter_only_once_the_server_orders_it_back()
    {
        var room = new Bots.BotRoom(new MatchRoomOptions { MapName = Morrowcrate.Game.Content.ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "bots", KillLimit = 50, MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 });
        using var _ = room;
        var host = room.Enter("Ann [0]", team: 1);
        var guest = room.Enter("Bob [0]", team: 2);
        var at = host.Do(() => host.Rmm!.team_1.spawnPoints[0].Placement.Position) + new Vector3(0, 0, -30);
        int view = host.Do(() => host.Net.SpawnShared("ZombiesAI/" + Morrowcrate.Game.Bots.BotTemplates.Walker, at, Quaternion.Identity)!.Get<Replica>()!.ViewId);
        // The view id names the same bot on each client, and both copies must exist before they
        // are dereferenced below.
        room.RunUntil(() => room.Clients.All(c => Bots.BotRoom.Bot(c, view) is not null), what: "every copy of the bot");
        var mine = Bots.BotRoom.Bot(guest, view)!;
        SceneObject Marker(MatchClient c) => c.Do(() => c.Rmm!.HitMarker!);
        guest.Do(() => mine.DamageAI(10f, guest.Net.LocalMember));
        Assert.False(Marker(guest).ActiveSelf, "the marker came up before the server confirmed the hit");
        room.RunUntil(() => mine.ConfirmedHits == 1, what: "the confirmed hit");
        Assert.True(Marker(guest).ActiveSelf);
        Assert.False(Marker(host).ActiveSelf, "the marker showed on a client that did not shoot");
        // The host has a copy of the bot too, but its count stays at zero because the hit was
        // credited to the guest.
        Assert.Equal(0, Bots.BotRoom.Bot(host, view)!.ConfirmedHits);
    }

    [Fact]
    public void Only_living_enemies_count_as_targets_under_the_crosshair()
    {
        using var arena = new Arena(GameModes.TDM, [1, 2, 1]);
        var (viewer, enemy, mate) = (arena[0], arena[1], arena[2]);
        arena.SettleTeams();
        // Passes the torso object rather than the character's root, so the check must find the
        // player from a body part.
        bool Target(MatchClient owner) => viewer.Do(() => MatchWeaponLinks.IsLiveEnemy(Arena.Copy(viewer, owner).Placement.FindDeep("Torso")!.Owner));
        Assert.True(Target(enemy));
        Assert.False(Target(mate));
        // Only the viewer's copy is changed and no frame runs, so the answer comes from the
        // viewer's local health value.
        viewer.Do(() => Arena.Health(viewer, enemy).currentHp = 0f);
        Assert.False(Target(enemy));
    }
}
