using System.Numerics;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// A creature driven entirely on this client, with no networking: a zombie that strikes or a
/// soldier that fires (<see cref="usesGuns"/>). It patrols between random nav-grid points and, when
/// a match controller is present, notices the local player by line of sight within
/// <see cref="AggroRadius"/>, chases, strikes or fires harmless bursts, and flinches when hit. It
/// never dies and deals no damage: it is the moving target of a scene nobody else shares.
/// </summary>
/// <remarks>
/// Partial files: this one holds the fields, creation, the frame and the idle and attack updates;
/// <c>Attacks</c> the strike, the burst and the hit reaction.
/// </remarks>
public sealed partial class AI : Component, IShotCreature
{
    public enum States { Idle = 0, Attack = 1, nul = 2 }

    public float soundVolume = 0.5f;
    public bool usesGuns;
    public int bulletsPerSpree = 3;
    public bool run;
    public float distanceToWalk = 10f;
    public bool patrol = true;
    public float secondsToDoAttack;
    public int health = 100;
    public ClipPlayer? animation;
    public Clip[] clips = [];
    public int AggroRadius = 25;
    public int distanceToNextPatrolPoint = 12;
    public AudioClip[] aggroSounds = [], attackSounds = [];
    public AudioClip? aggroSound, attackSound;
    public NavAgent? navMeshAgent;
    public States state = States.Idle;
    public bool isAttacking;
    public SceneObject? objectToAttack;
    public bool once;
    public bool reactedOnce;
    public AudioClip? hitReactSound;
    public WalkClip[] walkClips = [], runClips = [];
    public AttackClip[] attackClips = [];
    public WalkClip? walkClip, runClip;
    public SceneObject? player;
    public float orignStopDist;

    /// <summary>Distance within which a creature's growl is not repeated by another, and a non-patrolling one growls.</summary>
    public const float GrowlDistance = 10f;
    /// <summary>Aggro radius of creatures that hunt the whole scene.</summary>
    public const int Everywhere = 99999;

    /// <summary>Hits taken (each one a flinch).</summary>
    public int Flinches { get; private set; }

    private static bool InSharedRoom(NetworkService? net) => net is { InRoom: true, Offline: false };

    // ---- creation -----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        // A room other clients share would see a creature only this client moves: it leaves at once.
        if (InSharedRoom(World.Service<NetworkService>()))
        {
            SceneObject.Destroy(this);
            return;
        }
        navMeshAgent ??= GetInChildren<NavAgent>(includeInactive: true);
        animation ??= GetInChildren<ClipPlayer>(includeInactive: true);
        aggroSound = aggroSounds.Length > 0 ? aggroSounds[BotRules.DrawIndex(World.Random, aggroSounds.Length)] : null;
        attackSound = attackSounds.Length > 0 ? attackSounds[BotRules.DrawIndex(World.Random, attackSounds.Length)] : null;
        if (navMeshAgent is not null)
        {
            orignStopDist = navMeshAgent.StoppingDistance;
            navMeshAgent.UpdateRotation = false;
        }
        RegisterClips();
    }

    protected override void OnFirstFrame()
    {
        if (ConnectMenu.instance is { } menu)
        {
            if (menu.gameMode is "SpTime" or "SpWave")
            {
                patrol = false;
                AggroRadius = Everywhere;
            }
            else if (!patrol) AggroRadius = Everywhere;
        }
        else patrol = true;
    }

    private void RegisterClips()
    {
        if (animation is null) return;
        foreach (var c in AllClipRecords())
        {
            if (c?.animationClip is null || string.IsNullOrEmpty(c.name) || animation[c.name] is not null) continue;
            animation.AddClip(c.animationClip, c.name);
        }
    }

    private IEnumerable<Clip?> AllClipRecords()
    {
        foreach (var c in clips) yield return c;
        foreach (var c in walkClips) yield return c;
        foreach (var c in runClips) yield return c;
        foreach (var c in attackClips) yield return c;
    }

    // ---- every frame --------------------------------------------------------------------------

    private static bool MatchPresent => RoomMultiplayerMenu.instance is not null;

    protected override void OnFrame()
    {
        if (health <= 0) return;
        if (!MatchPresent || (player.Exists() && player.Get<CharacterMover>() is not null))
        {
            var agent = navMeshAgent;
            if (agent is null || agent.PathPending) return;
            if (!agent.IsOnGrid && !SnapToGrid(agent)) return;
            switch (state)
            {
                case States.Idle: IdleUpdate(agent); break;
                case States.Attack: AttackUpdate(agent); break;
            }
            return;
        }
        var tagged = SceneObject.FindTagged(SceneTags.Player);
        if (tagged.Exists()) player = tagged.Placement.Root.Owner;
    }

    private bool SnapToGrid(NavAgent agent) => BotSteering.SnapToGrid(World, agent, Placement.Position);

    private void Turn(NavAgent agent) => BotSteering.Turn(agent, Placement, World.Clock.Delta);

    private static AmmoDisplayMode DisplayMode => AmmoDisplay.instance?.mode ?? AmmoDisplayMode.Player;

    private void IdleUpdate(NavAgent agent)
    {
        Turn(agent);
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            if (run) { CrossFade("Run"); agent.Speed = runClip?.walkSpeed ?? agent.Speed; }
            else { CrossFade("Walk"); agent.Speed = walkClip?.walkSpeed ?? agent.Speed; }
        }
        else if (MultiplayerAi.RandomPointOnNavMesh(Placement.Position, distanceToNextPatrolPoint, out var point)) agent.SetDestination(point);

        if (!MatchPresent || DisplayMode != AmmoDisplayMode.Player || !player.Exists()) return;
        if (Vector3.Distance(player.Placement.Position, Placement.Position) > AggroRadius) return;
        if (!SeesPlayer()) return;
        state = States.Attack;
        objectToAttack = player;
        OnStartAttack();
        agent.StoppingDistance = orignStopDist;
    }

    /// <summary>A line from the creature's eyes to the player's chest meets the player first.</summary>
    private bool SeesPlayer()
    {
        var eyes = Placement.Position + new Vector3(0f, 1.5f, 0f);
        var chest = player!.Placement.Position + new Vector3(0f, 1f, 0f);
        var to = chest - eyes;
        float d = to.Length();
        if (d < 1e-3f) return true;
        if (!WeaponLinks.Of(World).CastRay(eyes, to / d, d + 0.5f, Owner, out var hit) || hit.Object is not { } o) return false;
        return o.Tag == SceneTags.Player || o.Placement.Root.Owner.Tag == SceneTags.Player;
    }

    /// <summary>Begins a chase: the target becomes the destination; a patrolling creature growls unless the same growl plays nearby.</summary>
    public void OnStartAttack()
    {
        if (navMeshAgent is { } agent && objectToAttack.Exists())
        {
            agent.SetDestination(objectToAttack.Placement.Position);
            agent.Resume();
        }
        if (patrol) Growl();
    }

    private void Growl()
    {
        if (aggroSound is null) return;
        var sources = new List<AudioSource>();
        World.FindComponents(sources);
        var pos = Placement.Position;
        foreach (var s in sources)
            if (ReferenceEquals(s.Clip, aggroSound) && s.IsPlaying && Vector3.Distance(s.Placement.Position, pos) < GrowlDistance) return;
        Audio.instance?.PlaySound(aggroSound, soundVolume, pos);
    }

    private void AttackUpdate(NavAgent agent)
    {
        Turn(agent);
        var t = objectToAttack;
        if (!t.Exists() || !(DisplayMode == AmmoDisplayMode.Vehicle || t.Tag == SceneTags.Player))
        {
            objectToAttack = null;
            state = States.Idle;
            return;
        }
        var target = t.Placement.Position;
        if (target != Placement.Position)
        {
            if (!patrol && agent.RemainingDistance <= GrowlDistance && !once)
            {
                once = true;
                Growl();
            }
            agent.SetDestination(target);
            agent.Resume();
        }
        if (agent.PathPending) return;
        if (agent.RemainingDistance > agent.StoppingDistance)
        {
            agent.Resume();
            if (agent.RemainingDistance > distanceToWalk && run) { CrossFade("Run"); agent.Speed = runClip?.walkSpeed ?? agent.Speed; }
            else { CrossFade("Walk"); agent.Speed = walkClip?.walkSpeed ?? agent.Speed; }
            return;
        }
        if (usesGuns)
        {
            var flat = target;
            flat.Y = Placement.Position.Y;
            Placement.LookAt(flat);
            var weapon = GetInChildren<WeaponSync>(includeInactive: true);
            var fp = weapon?.firePoint ?? Placement;
            // The weapon looks at the target's chest too (the arm's clip alone would point it anywhere).
            fp.LookAt(target + new Vector3(0f, 1f, 0f));
            if (!WeaponLinks.Of(World).CastRay(fp.Position, fp.Forward, agent.StoppingDistance + 1f, Owner, out var hit)
                || hit.Object is not { } o || o.Placement.Root.Owner.Tag != SceneTags.Player) return;
        }
        agent.Stop();
        if (!isAttacking) StartSequence(DoAttack());
    }

    // ---- clips --------------------------------------------------------------------------------

    /// <summary>
    /// "Attack" draws the wind-up from one attack clip and returns another (as the networked bot);
    /// "Walk" and "Run" choose the creature's walk and run clips once; any other id is the first
    /// clip record of that name. An id no record has is logged and gives none.
    /// </summary>
    public Clip? GetClip(string id)
    {
        switch (id)
        {
            case "Attack":
                return BotRules.DrawAttack(World.Random, attackClips, ref secondsToDoAttack);
            case "Walk":
                if (walkClip is null && walkClips.Length > 0) walkClip = walkClips[BotRules.DrawIndex(World.Random, walkClips.Length)];
                return walkClip;
            case "Run":
                if (runClip is null && runClips.Length > 0) runClip = runClips[BotRules.DrawIndex(World.Random, runClips.Length)];
                return runClip;
        }
        foreach (var c in clips)
            if (c is not null && c.name == id) return c;
        Log.Debug($"{id}");
        return null;
    }

    /// <summary>Applies the named clip record's wrap mode and speed to its state and cross-fades to it.</summary>
    public void CrossFade(string clipName)
    {
        var clip = GetClip(clipName);
        if (clip is null || animation is null) return;
        if (animation[clip.name] is null && clip.animationClip is not null) animation.AddClip(clip.animationClip, clip.name);
        if (animation[clip.name] is not { } s) return;
        if (clip.wrapMode != ClipWrap.Default) s.Wrap = clip.wrapMode;
        s.Speed = clip.speed;
        animation.CrossFade(clip.name);
    }
}
