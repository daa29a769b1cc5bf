using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Bots;

/// <summary>
/// A networked bot: a soldier that fires a carried weapon (<see cref="usesGuns"/>) or a zombie that
/// strikes. The master client decides for it every frame (idle patrol, attack, hit reaction) over a
/// nav agent and streams position, rotation and clip name; the other clients follow the stream.
/// Damage is one buffered call applied by every client, so all copies agree on health and death.
/// </summary>
/// <remarks>
/// Partial files: this one holds the fields, creation and the frame; <c>Decisions</c> the idle and
/// attack updates; <c>Attacks</c> the strike, burst and reaction sequences; <c>Damage</c> damage,
/// death and scoring; <c>Stream</c> the state stream and the sound calls; <c>Stranded</c> wave bots
/// that cannot reach the players.
/// </remarks>
public sealed partial class MultiplayerAi : Component, INetworkedBot, IShotBot, IMultiplayerEvents
{
    /// <summary>Scratch copy of the "BotKills" preference while it is raised by one.</summary>
    public static int botKillsSave;

    public bool patrols;
    public bool usesGuns;
    public float health = 100f;
    public float MinDamage = 3f;
    public float MaxDamage = 10f;
    public float defaultSpeed;
    public bool run;
    public float runSpeed = 5f;
    public float distanceToWalk = 10f;
    public int distanceToNextPatrolPoint;
    public SceneObject? objectToAttack;
    public AiStates state = AiStates.Idle;
    public ClipPlayer? animation;
    public NavAgent? navMeshAgent;
    public float orignStopDist;
    public Clip[] clips = [];
    public WalkClip? walkClip;
    public WalkClip[] walkClips = [];
    public AttackClip[] attackClips = [];
    public DieClip[] dieClips = [];
    public float secondsToDoAttack;
    public bool isAttacking;
    public bool reactedOnce;
    public float soundVolume;
    public float aggroSoundDistance;
    public AudioClip? hitReactSound;
    public AudioClip[] attackSounds = [];
    public AudioClip? attackSound;
    public AudioClip[] aggroSounds = [];
    public AudioClip? aggroSound;
    public bool once;
    public Vector3 realPosition = NothingReceived;
    public bool IsDead;
    public NetPlayer? LastHitter;
    public int bulletsPerSpree = 3;
    public bool once1;

    /// <summary>The value of <see cref="realPosition"/> before any streamed position has arrived.</summary>
    public static readonly Vector3 NothingReceived = new(float.NegativeInfinity);

    /// <summary>Seconds without progress along a path after which the master gives up that path and picks another.</summary>
    public const float StuckSeconds = 3f;

    private string _currentClip = "";
    /// <summary>The streamed motion on a copy that does not decide (made with the first update).</summary>
    [NotCopied] private PoseInterpolator? _motion;
    [NotCopied] private List<SceneObject>? _aliveList;
    [NotCopied] private Vector3 _progressMark;
    [NotCopied] private double _progressSince;
    [NotCopied] private double _plannedAt;

    bool INetworkedBot.usesGuns => usesGuns;
    float IShotBot.health => health;
    SceneObject? IShotBot.objectToAttack { get => objectToAttack; set => objectToAttack = value; }
    int IShotBot.state { get => (int)state; set => state = (AiStates)value; }

    /// <summary>Name of the clip the animation player plays now (streamed to the other clients).</summary>
    public string CurrentClipName => _currentClip;

    private NetworkService? Net => World.Service<NetworkService>();
    private Replica? View => Get<Replica>();
    private bool IsMaster => Net is { InRoom: true, IsMaster: true };
    private bool OwnsView => View is { IsOwnedLocally: true };
    /// <summary>Whether this client decided the bot in its last frame (a new master says once that it took over).</summary>
    [NotCopied] private bool _decidingHere;

    // ---- creation -------------------------------------------------------------------------

    protected override void OnCreated()
    {
        var net = Net;
        if (net is not { InRoom: true })
        {
            SceneObject.Destroy(this);
            return;
        }
        // Bots belong to the room: the master client creates them and decides them. A bot a player
        // created as its own object (which no client of this game does) would be decided by the
        // master and counted against the room's caps; it is removed on this client instead.
        if (View is not { IsRoomObject: true })
        {
            Log.Warn($"Bot '{Owner.Name}' (view {View?.ViewId}) was created by {View?.OwnerPlayer?.ToString() ?? "nobody"} as a player's own object, not the room's; removed here.");
            SceneObject.Destroy(Owner);
            return;
        }
        var rmm = RoomMultiplayerMenu.instance;
        // The map's zombie-wave manager, when the scene has one, is the registry of live bots.
        _aliveList = MultiplayerWaveManager.instance?.aiAlive ?? rmm?.aiAlive;
        if (_aliveList is not null && !_aliveList.Contains(Owner)) _aliveList.Add(Owner);
        // A bot made from the replay log existed before this client joined: its spawn announcement is
        // not kept for joiners, so it is listed here.
        // ("Wave Survival" announces none: its manager counts its zombies itself.)
        if (net.Replaying && View is { IsRoomObject: true } && !GameModes.Is(RoomValues.GetString(net.Room?.Properties, RoomProperties.GameMode), GameModes.WaveSurvival))
            WaveZombieSpectatorManager.instance?.ListExisting(Owner);

        navMeshAgent ??= Get<NavAgent>();
        if (navMeshAgent is not null)
        {
            defaultSpeed = navMeshAgent.Speed;
            orignStopDist = navMeshAgent.StoppingDistance;
            // The bot turns itself toward the agent's next corner.
            navMeshAgent.UpdateRotation = false;
        }
        FindAnimation();
        RegisterClips();
        if (!net.IsMaster && navMeshAgent is not null) navMeshAgent.Enabled = false;
    }

    // The sound choices go out on the first frame: a call made while the networked object is
    // still being created would reach the server before the object does.
    protected override void OnFirstFrame()
    {
        if (!IsMaster || View is not { } view) return;
        int a = BotRules.DrawIndex(World.Random, attackSounds.Length);
        int b = BotRules.DrawIndex(World.Random, aggroSounds.Length);
        view.Call(RemoteCalls.SetAttackSound, CallTarget.AllBuffered, a);
        view.Call(RemoteCalls.SetAggroSound, CallTarget.AllBuffered, b);
    }

    /// <summary>
    /// The old master's buffered sound choices left the room with it; the new master states this
    /// bot's choices again, so that players joining later hear the same sounds.
    /// </summary>
    void IMultiplayerEvents.OnMasterSwitched(NetPlayer newMaster)
    {
        if (!IsMaster || IsDead || View is not { } view) return;
        if (attackSound is not null) view.Call(RemoteCalls.SetAttackSound, CallTarget.AllBuffered, Array.IndexOf(attackSounds, attackSound));
        if (aggroSound is not null) view.Call(RemoteCalls.SetAggroSound, CallTarget.AllBuffered, Array.IndexOf(aggroSounds, aggroSound));
    }

    protected override void OnRemoved()
    {
        _aliveList?.Remove(Owner);
        WaveZombieSpectatorManager.instance?.ZombieDied(Owner);
    }

    private void FindAnimation()
    {
        if (animation.Exists()) return;
        animation = GetInChildren<ClipPlayer>(includeInactive: true);
    }

    /// <summary>Puts every clip record's clip on the animation player under the record's name.</summary>
    private void RegisterClips()
    {
        if (animation is null) return;
        foreach (var c in AllClipRecords())
        {
            if (c?.animationClip is null || string.IsNullOrEmpty(c.name)) continue;
            var s = animation[c.name] ?? animation.AddClip(c.animationClip, c.name);
            s.Speed = c.speed;
            if (c.wrapMode != ClipWrap.Default) s.Wrap = c.wrapMode;
        }
    }

    private IEnumerable<Clip?> AllClipRecords()
    {
        foreach (var c in clips) yield return c;
        foreach (var c in walkClips) yield return c;
        foreach (var c in attackClips) yield return c;
        foreach (var c in dieClips) yield return c;
    }

    // ---- every frame ----------------------------------------------------------------------

    protected override void OnFrame()
    {
        var net = Net;
        if (net is not { IsConnected: true, InRoom: true } || net.Room!.PlayerCount == 0) return;
        if (RoomMultiplayerMenu.instance is { isLeaving: true }) return;
        if (net.IsMaster)
        {
            if (!_decidingHere)
            {
                _decidingHere = true;
                Log.Debug($"Deciding bot '{Owner.Name}' (view {View?.ViewId}) on this client.");
            }
            if (health <= 0f && !IsDead) Die(LastHitter);
            var agent = navMeshAgent;
            if (health <= 0f || IsDead || agent is null || !agent.Enabled) return;
            // A bot placed a little off the floor (a spawn point's rounding, a streamed position) steps onto it.
            if (!agent.IsOnGrid && !SnapToGrid(agent))
            {
                WatchStranding(agent, offGrid: true);
                return;
            }
            switch (state)
            {
                case AiStates.Idle: IdleUpdate(agent); break;
                case AiStates.Attack: AttackUpdate(agent); break;
            }
            if (!IsDead) WatchStranding(agent, offGrid: false);
            return;
        }
        _decidingHere = false;
        // Shown a moment in the past, between the updates received (buffered interpolation).
        if (_motion is { HasPose: true } motion)
        {
            var pose = motion.Sample(net.ServerTimeMs, net.StreamFrameSeconds);
            Placement.SetPose(pose.Position, pose.Rotation);
        }
        // Enabled again so that a new master's copy can steer at once; it has no destination here.
        if (navMeshAgent is { Enabled: false } a && !IsDead)
        {
            a.ResetPath();
            a.Enabled = true;
        }
    }

    private bool SnapToGrid(NavAgent agent) => BotSteering.SnapToGrid(World, agent, Placement.Position);

    private void Turn(NavAgent agent) => BotSteering.Turn(agent, Placement, World.Clock.Delta);

    /// <summary>Sets and plays a clip record; the name is what the stream carries.</summary>
    private void PlayClip(Clip? clip)
    {
        if (clip is null || animation is null) return;
        if (animation[clip.name] is null && clip.animationClip is not null) RegisterClips();
        if (_currentClip != clip.name || !animation.IsPlaying(clip.name)) animation.Play(clip.name);
        _currentClip = clip.name;
    }

    /// <summary>
    /// Watches progress along the current path: when the bot has not moved half a metre in
    /// <see cref="StuckSeconds"/> while it still has a way to go, the path is dropped.
    /// </summary>
    private bool IsStuck(NavAgent agent)
    {
        double now = World.Clock.Time;
        var p = Placement.Position;
        if (agent.IsStopped || agent.RemainingDistance <= agent.StoppingDistance || Vector3.DistanceSquared(p, _progressMark) > 0.25f)
        {
            _progressMark = p;
            _progressSince = now;
            return false;
        }
        if (now - _progressSince < StuckSeconds) return false;
        _progressMark = p;
        _progressSince = now;
        return true;
    }
}
