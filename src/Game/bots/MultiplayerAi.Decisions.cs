using System.Numerics;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Bots;

public sealed partial class MultiplayerAi
{
    private static readonly IReadOnlyList<SceneObject?> NoPlayers = [];

    /// <summary>The living human players' root objects, the targets a bot chooses from.</summary>
    private static IReadOnlyList<SceneObject?> Humans => WaveHumanSpectatorManager.instance?.players ?? NoPlayers;

    /// <summary>The local player's character (absent while dead).</summary>
    private static SceneObject? LocalPlayer => RoomMultiplayerMenu.instance?.Player;

    /// <summary>True in a room with more than one player, where bots walk the human players list.</summary>
    private bool SeveralPlayers => Net?.Room is { PlayerCount: not 1 };

    // ---- idle -----------------------------------------------------------------------------

    private void IdleUpdate(NavAgent agent)
    {
        Turn(agent);
        if (agent.RemainingDistance > agent.StoppingDistance && !IsStuck(agent))
        {
            PlayClip(run ? GetClip("Run") : GetClip("Walk"));
            agent.Speed = run ? runSpeed : defaultSpeed;
        }
        // A new patrol point once there (or stuck); not while the last one asked for is still being planned.
        else if (!agent.PathPending && TakePlanTurn(agent) && RandomPointOnNavMesh(Placement.Position, distanceToNextPatrolPoint, out var point))
        {
            agent.RequestDestination(point);
        }

        NoticePlayer();
        if (objectToAttack.Exists())
        {
            state = AiStates.Attack;
            // Planned now when this frame's turn is free; otherwise the chase plans it in a later frame.
            if (TakePlanTurn(agent)) agent.RequestDestination(objectToAttack.Placement.Position);
            agent.StoppingDistance = orignStopDist;
        }
    }

    private void NoticePlayer()
    {
        var pos = Placement.Position;
        var candidate = SeveralPlayers ? BotRules.IdleCandidate(Humans, pos) : LocalPlayer;
        if (!candidate.Exists()) return;
        if (!patrols || Vector3.Distance(candidate.Placement.Position, pos) <= aggroSoundDistance) objectToAttack = candidate;
    }

    // ---- attack ---------------------------------------------------------------------------

    private void AttackUpdate(NavAgent agent)
    {
        var pos = Placement.Position;
        if (SeveralPlayers)
        {
            var (target, nearer) = BotRules.Retarget(Humans, objectToAttack, pos);
            objectToAttack = target;
            if (nearer && target is not null)
            {
                state = AiStates.Attack;
                Follow(agent, target.Placement.Position);
                agent.StoppingDistance = orignStopDist;
            }
        }
        agent.StoppingDistance = orignStopDist;
        Turn(agent);

        var t = objectToAttack;
        if (!IsCharacter(t))
        {
            objectToAttack = null;
            state = AiStates.Idle;
            return;
        }
        float d = Vector3.Distance(pos, t.Placement.Position);

        if (d > agent.StoppingDistance)
        {
            Follow(agent, t.Placement.Position);
            agent.Resume();
            ChaseGait(agent, d);
            AggroSoundRule(d);
            return;
        }

        if (!usesGuns)
        {
            agent.Resume();
            // A strike under way ends the new one at its first step: not started at all (no sequence made each frame).
            if (!isAttacking) StartSequence(DoAttack());
        }
        else
        {
            AggroSoundRule(d);
            if (!IsCharacter(objectToAttack)) return;
            AimAndFire(agent, objectToAttack);
        }
        PreferNearestHuman();
    }

    /// <summary>Metres a followed target moves before the path to it is planned again.</summary>
    public const float ReplanDistance = 0.75f;
    /// <summary>Seconds after which the path to a followed target is planned again anyway.</summary>
    public const float ReplanSeconds = 0.5f;

    /// <summary>
    /// Makes a moving target the destination. The path is planned again only when the target has
    /// moved away from the planned end or the plan is old, not every frame: planning a path across a
    /// large map costs far more than the rest of a bot's frame. Bots that already have a path take
    /// turns, one re-plan a frame (<see cref="PathPlanTurn"/>), and that plan is searched a slice a
    /// frame within the navigation's budget while the bot keeps to its old path (<see cref="NavAgent.RequestDestination"/>).
    /// </summary>
    private void Follow(NavAgent agent, Vector3 target)
    {
        double now = World.Clock.Time;
        if (agent.HasPath && Vector3.DistanceSquared(agent.Destination, target) < ReplanDistance * ReplanDistance && now - _plannedAt < ReplanSeconds) return;
        if (!TakePlanTurn(agent)) return;
        agent.RequestDestination(target);
        // A little spread, so that bots chasing together do not all plan in the same frame.
        _plannedAt = now + World.Random.Range(-0.15f, 0.15f);
    }

    /// <summary>
    /// Whether the bot may plan a path in this frame: always without a path to follow; with one, only
    /// when the frame's planning turn is its own (otherwise it keeps its path and asks again).
    /// </summary>
    private bool TakePlanTurn(Platform.Navigation.NavAgent agent)
    {
        long frame = World.Clock.FrameCount;
        if (agent.HasPath && !PathPlanTurn.Of(World).TryTake(frame, _plannedFrame)) return false;
        _plannedFrame = frame;
        return true;
    }

    /// <summary>Frame of this bot's last path plan (-1: none yet), which decides its place in the planning turns.</summary>
    [NotCopied] private long _plannedFrame = -1;

    /// <summary>Run beyond <see cref="distanceToWalk"/> when the bot may run, walk otherwise.</summary>
    private void ChaseGait(NavAgent agent, float d)
    {
        if (run && d > distanceToWalk)
        {
            PlayClip(GetClip("Run"));
            agent.Speed = runSpeed;
        }
        else
        {
            PlayClip(GetClip("Walk"));
            agent.Speed = defaultSpeed;
        }
    }

    [NotCopied] private WeaponSync? _weapon;

    /// <summary>The soldier in reach: fire when it faces the target and nothing stands between, else close in.</summary>
    private void AimAndFire(NavAgent agent, SceneObject target)
    {
        // The bot's weapon, looked up again only when it went away (a search of the whole body each frame otherwise).
        if (!_weapon.Exists() || !_weapon!.Owner.Placement.IsChildOf(Placement)) _weapon = GetInChildren<WeaponSync>(includeInactive: true);
        var weapon = _weapon;
        var firePoint = weapon?.firePoint ?? weapon?.Placement ?? Placement;
        var aim = target.Placement.Position + new Vector3(0f, 0.5f * HeightOf(target), 0f);
        var from = firePoint.Position;
        float reach = agent.StoppingDistance + 1f;
        bool facing = BotRules.IsFacing(Placement.Forward, Placement.Position, target.Placement.Position);
        if (facing && RayHitsPlayer(from, aim - from, reach))
        {
            agent.Stop();
            var flat = target.Placement.Position;
            flat.Y = Placement.Position.Y;
            Placement.LookAt(flat);
            firePoint.LookAt(aim);
            if (RayHitsPlayer(firePoint.Position, firePoint.Forward, reach))
            {
                if (!isAttacking)
                {
                    isAttacking = true;
                    View?.Call(RemoteCalls.GGO, CallTarget.All);
                }
                agent.StoppingDistance = orignStopDist;
            }
            else
            {
                agent.StoppingDistance = 1f;
                Follow(agent, target.Placement.Position);
                agent.Resume();
            }
            return;
        }
        agent.StoppingDistance = 1f;
        Follow(agent, target.Placement.Position);
        agent.Resume();
        ChaseGait(agent, Vector3.Distance(Placement.Position, target.Placement.Position));
    }

    private bool RayHitsPlayer(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (direction.LengthSquared() < 1e-10f) return false;
        if (!WeaponLinks.Of(World).CastRay(origin, Vector3.Normalize(direction), maxDistance, Owner, out var hit)) return false;
        return hit.Object is { } o && o.Placement.Root.Owner.Get<PlayerDamage>() is not null;
    }

    private void PreferNearestHuman()
    {
        var pos = Placement.Position;
        objectToAttack = SeveralPlayers ? BotRules.PreferNearest(Humans, objectToAttack, LocalPlayer, pos) : LocalPlayer.Exists() ? LocalPlayer : objectToAttack;
    }

    /// <summary>
    /// A target the bot can fight: a player character. The local character carries the capsule
    /// mover; copies of other players' characters carry none on this client, so their health
    /// component marks them instead.
    /// </summary>
    private static bool IsCharacter([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] SceneObject? t) =>
        t.Exists() && (t.Get<CharacterMover>() is not null || t.Get<PlayerDamage>() is not null);

    private static float HeightOf(SceneObject t) => t.Get<CharacterMover>()?.Height ?? CharacterBuilder.Height;

    /// <summary>
    /// Once per bot, when its target first comes within <see cref="aggroSoundDistance"/>: the aggro
    /// sound, unless the same sound already plays nearby.
    /// </summary>
    private void AggroSoundRule(float d)
    {
        if (once || !(d < aggroSoundDistance)) return;
        once = true;
        if (aggroSound is not null)
        {
            var sources = new List<AudioSource>();
            World.FindComponents(sources);
            var pos = Placement.Position;
            foreach (var s in sources)
                if (ReferenceEquals(s.Clip, aggroSound) && Vector3.Distance(s.Placement.Position, pos) < aggroSoundDistance) return;
        }
        View?.Call(RemoteCalls.PlaySound, CallTarget.AllBuffered, "Aggro");
    }

    // ---- clips and patrol points ----------------------------------------------------------

    /// <summary>
    /// "Attack" draws the wind-up from one attack clip and returns another, independently drawn;
    /// "Walk" chooses the bot's walk clip once (and its speed); any other id is looked up by name.
    /// Null when no record has the name.
    /// </summary>
    public Clip? GetClip(string id)
    {
        switch (id)
        {
            case "Attack":
                return BotRules.DrawAttack(World.Random, attackClips, ref secondsToDoAttack);
            case "Walk":
                if (walkClip is not null) return walkClip;
                if (walkClips.Length == 0) return null;
                walkClip = walkClips[BotRules.DrawIndex(World.Random, walkClips.Length)];
                defaultSpeed = walkClip.walkSpeed;
                return walkClip;
            default:
                foreach (var c in clips)
                    if (c is not null && c.name == id) return c;
                return null;
        }
    }

    /// <summary>
    /// A random point on the nav grid about <paramref name="range"/> metres from <paramref name="center"/>
    /// in a random direction; false when nothing walkable lies within a metre of the drawn spot.
    /// </summary>
    /// <remarks>
    /// The direction is drawn on the unit sphere and laid flat: drawn in three dimensions, most spots
    /// lie metres above or below any floor and the bot would wait many frames for a usable one.
    /// </remarks>
    public static bool RandomPointOnNavMesh(Vector3 center, float range, out Vector3 result)
    {
        var world = Platform.World.Current;
        var sphere = world.Random.OnUnitSphere;
        var flat = new Vector3(sphere.X, 0f, sphere.Z);
        var direction = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
        var candidate = center + direction * range;
        return NavSystem.For(world).Sample(candidate, 1f, out result);
    }
}
