using System.Numerics;
using Morrowcrate.Game.Authority;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Damage;

/// <summary>
/// Honest hits over a bad link: a real shooter client fires the game's bullets at what it sees of a
/// victim walking past a pillar, through a server that judges every hit by the arena's blocks.
/// </summary>
public sealed class HonestHitTests
{
    /// <summary>Counts the damage calls that reach the victim's own character.</summary>
    private sealed class HitCounter : Component
    {
        public int Hits;

        [RemoteCall]
        public void DoDamage(float damage, Net.Client.NetPlayer? player, CallInfo info) => Hits++;
    }

    public static TheoryData<string, double, double, double> Links => new()
    {
        // one-way latency and jitter, loss (both directions): a round trip of about 150 ms with 3 % loss
        { "150 ms round trip, 3 % loss", 65, 20, 0.03 },
        { "perfect link", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void At_most_one_honest_hit_in_a_hundred_is_refused(string link, double latencyMs, double jitterMs, double loss)
    {
        using var arena = new Arena(GameModes.DM, [1, 1], new LinkConditions { LatencyMs = latencyMs, JitterMs = jitterMs, Loss = loss },
            server: new ServerOptions { Referees = new MatchReferees() });
        var shooter = arena[0];
        var victim = arena[1];
        arena.EndSpawnProtection();
        foreach (var c in arena.Clients) c.Do(() => Arena.Health(c, victim).currentHp = 1e9f);
        var counter = victim.Do(() => Arena.Copy(victim, victim).Owner.Add<HitCounter>());
        shooter.Do(() => Arena.Copy(shooter, shooter).characterAnimation = new FixedAnimationSource { activeWeapon = "AK" });

        // South of the arena's south-west pillar (x 10..12, z 10..12); the victim walks to and fro
        // north of it, in and out of the pillar's shadow.
        var stand = new Vector3(10.5f, 2, 4);
        arena.Place((shooter, stand), (victim, new Vector3(4, 2, 16)));
        var ak = WeaponLimits.ByName["AK"];
        const double seconds = 20;
        double lastShot = double.NegativeInfinity;
        arena.RunFor(seconds, t =>
        {
            float x = 10.5f + 6.5f * MathF.Sin((float)t * 0.45f);
            victim.Do(() => Arena.Copy(victim, victim).Placement.SetPose(new Vector3(x, 2, 16), Quaternion.Identity));
            if (t - lastShot < ak.Period) return;
            lastShot = t;
            // The shot aims at the victim's chest as this client shows it, from the shooter's eye.
            shooter.Do(() =>
            {
                var seen = Arena.Copy(shooter, victim).Placement.Position + new Vector3(0, 1.1f, 0);
                var eye = stand + new Vector3(0, 1.5f, 0);
                var o = SceneObject.Create(shooter.World, "bullet");
                o.Placement.SetPose(eye, MathX.LookRotation(seen - eye));
                o.Add(new Morrowcrate.Game.Weapons.Bullet { doDamage = true, shooter = Arena.Copy(shooter, shooter).Owner, BulletDamageMin = 20f });
            });
        });
        arena.RunFor(1.5);

        int landed = counter.Hits;
        long refused = arena.Cluster.Server.RefusalsByReason.Values.Sum();
        long total = landed + refused;
        // Enough of the walk is in the open that many shots hit; the pillar stops the rest in the shooter's own world.
        Assert.True(landed >= seconds * 2, $"{link}: only {landed} hits landed");
        Assert.True(refused <= total / 100.0, $"{link}: {refused} of {total} honest hits refused: " + string.Join(" | ", arena.Cluster.ServerWarnings.Where(w => w.StartsWith("refused", StringComparison.Ordinal)).Take(5)));
    }
}
