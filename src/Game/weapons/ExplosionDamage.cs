using System.Collections;
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The blast a grenade leaves. On its first frame it damages what lies within
/// <see cref="explosionRadius"/> (less with distance), pushes bodies, plays its effect and later
/// removes itself. A remote explosion (a replay of another client's grenade) only pushes and shows.
/// </summary>
public sealed class ExplosionDamage : Component
{
    public const float UpwardsModifier = 3f;
    public const float EffectSeconds = 0.5f;
    private const int MaxColliders = 256;

    public float explosionRadius = 5f;
    /// <summary>Push force.</summary>
    public float explosionPower = 10f;
    /// <summary>Damage at the centre.</summary>
    public float explosionDamage = 100f;
    /// <summary>Seconds the explosion object lives.</summary>
    public float explosionTimeout = 2f;
    public bool isRemote;
    public SceneObject? shooter;

    protected override void OnFirstFrame() => StartSequence(Explode());

    /// <summary>Damage a collider takes whose bounds come within <paramref name="distance"/> of the centre.</summary>
    public static float DamageAt(float distance, float radius, float centreDamage)
    {
        float falloff = radius > 0f ? MathX.Clamp01(distance / radius) : 1f;
        return (1f - falloff) * centreDamage;
    }

    private IEnumerator Explode()
    {
        var centre = Placement.Position;
        var space = PhysicsSpace.For(World);
        var found = new PhysicsShape[MaxColliders];
        int count = space.OverlapSphere(centre, explosionRadius, found);
        if (!isRemote)
            foreach (var (root, distance) in NearestReceivers(found.AsSpan(0, count), centre)) DamageReceiver(root, distance);
        for (int i = 0; i < count; i++)
            if (found[i].Exists() && found[i].Body is { } body)
                body.AddExplosionForce(explosionPower, centre, explosionRadius, UpwardsModifier);

        SceneObject.Destroy(Owner, explosionTimeout);
        if (Get<IShotEffect>() is { } effect)
        {
            effect.PlayEffect();
            yield return Wait.Seconds(EffectSeconds);
            effect.StopEffect();
        }
    }

    /// <summary>
    /// Every damage receiver in reach (a bot, a creature or a player, by its root object) once, in
    /// the order first met, with the distance from the centre to the nearest of its colliders: a
    /// character with several body boxes in reach is hurt once, as much as its nearest box says.
    /// </summary>
    public static List<(SceneObject Root, float Distance)> NearestReceivers(ReadOnlySpan<PhysicsShape> colliders, Vector3 centre)
    {
        var receivers = new List<(SceneObject Root, float Distance)>();
        foreach (var collider in colliders)
        {
            if (!collider.Exists()) continue;
            var root = collider.Owner.Placement.Root.Owner;
            if (root.Get<IShotBot>() is null && root.Get<IShotCreature>() is null && root.Get<PlayerNetworkController>() is null) continue;
            float distance = Vector3.Distance(centre, collider.Bounds.ClosestPoint(centre));
            int at = receivers.FindIndex(r => ReferenceEquals(r.Root, root));
            if (at < 0) receivers.Add((root, distance));
            else if (distance < receivers[at].Distance) receivers[at] = (root, distance);
        }
        return receivers;
    }

    private void DamageReceiver(SceneObject root, float distance)
    {
        float damage = DamageAt(distance, explosionRadius, explosionDamage);
        var me = World.Service<NetworkService>()?.LocalMember;

        if (root.Get<IShotBot>() is { } bot)
        {
            bot.objectToAttack = shooter;
            bot.state = 1;
            if (bot.health <= 0f) return;
            // A kill is credited by the bot's death, in the server's order.
            bot.DamageAI((int)damage, me);
            return;
        }
        if (root.Get<IShotCreature>() is { } creature)
        {
            creature.ApplyDamage((int)damage);
            return;
        }
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is not null && ReferenceEquals(root, rmm.Player)) return;
        if (root.Get<PlayerNetworkController>() is not { } other) return;
        string mode = ShotCredit.ModeOf(World);
        string localTeam = RoomValues.GetString(World.Service<NetworkService>()?.LocalMember?.Properties, PlayerProperties.TeamName);
        bool enemy = GameModes.IsFreeForAll(mode) || !string.Equals(other.playerTeam, localTeam, StringComparison.Ordinal);
        if (!enemy) return;
        root.GetInChildren<HitBox>()?.ApplyDamage(damage, me);
    }
}
