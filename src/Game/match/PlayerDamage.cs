using System.Collections;
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Match;

/// <summary>
/// A character's health. Hits found on the shooter's client become one "DoDamage" call that every
/// client applies to its copy; the victim's owner counts the death and leaves a ragdoll, the
/// credited player's own client counts the kill and raises its team's score.
/// </summary>
/// <remarks>
/// Every damage call is checked against the sender the server stamped on it: "DoDamage" only when
/// the credited player sent it (fall damage: the owner crediting itself), "AiDoDamage" only from
/// the master client (which runs the bots) or the owner, "DoSwapTeams" only from the owner. Anything
/// else is dropped with a log line, so no peer can kill a character or claim a kill for someone else.
/// </remarks>
public sealed partial class PlayerDamage : Component, IFallDamageReceiver, IMultiplayerEvents, ILateJoinState
{
    public GuiSkin? guiSKin;
    public float hp = 100f;
    /// <summary>Template whose name is the networked ragdoll template created at death.</summary>
    public SceneObject? ragdoll;
    /// <summary>Full-screen damage overlay for the owner.</summary>
    public Texture? bloodyScreen = DamageTextures.BloodyScreen;
    /// <summary>Centre-screen marker drawn over a remote character that was hit.</summary>
    public Texture? hitMarkTexture = DamageTextures.HitMarker;
    /// <summary>World-space health bar of this character.</summary>
    public IHealthBar? HealthSlider;
    public List<HitBoxes> hitBoxes = new();
    public float currentHp;
    public Quaternion? camRot;
    public Quaternion camDefaultRotation = Quaternion.Identity;
    public float fadeValue;
    public float fadeValueB;
    public bool disableDamage;
    public bool weKilled;
    public RoomMultiplayerMenu? rmm;
    public SceneObject? networkObject;
    public static PlayerDamage? instance;

    /// <summary>Seconds a camera shake holds its offset before easing back.</summary>
    public const float ShakeHold = 0.1f;
    public const float DestroyDelayAtDeath = 0.2f;

    /// <summary>Seconds a late joiner's copy waits for the owner's health before it takes the hits as they come.</summary>
    public const float HealthWait = 3f;

    /// <summary>A hit that reached a late joiner's copy before the owner's health did, kept in order.</summary>
    private readonly record struct HeldHit(bool ByBot, float Damage, NetPlayer? Player);

    // A copy made from the room's replay log (the character existed before this client joined)
    // holds its hits until the owner says how much health it had when this client arrived.
    [NotCopied] private bool _awaitingHealth;
    [NotCopied] private double _awaitUntil;
    [NotCopied] private List<HeldHit>? _held;

    [NotCopied] private SceneObject? _camera;
    [NotCopied] private PlayerNetworkController? _pnc;
    [NotCopied] private Sequence? _shake;
    [NotCopied] private IPlayerHealthHud? _hud;
    [NotCopied] private double _nextHudLookup;

    private Replica? View => Get<Replica>();
    private NetworkService? Net => Owner.World?.Service<NetworkService>();
    private bool IsOwnedLocally => View is { } v && v.IsOwnedLocally;
    private string Mode => rmm.Exists() ? rmm.gameMode : "";

    // ---- creation ---------------------------------------------------------------------------

    protected override void OnCreated()
    {
        bool mine = IsOwnedLocally;
        currentHp = hp;
        if (mine)
        {
            // The local player's own shots never strike its own body.
            foreach (var h in hitBoxes)
                if (h.box.Exists()) SceneObject.Destroy(h.box);
            hitBoxes.Clear();
        }
        else
        {
            foreach (var h in hitBoxes)
            {
                if (!h.box.Exists()) continue;
                var box = h.box.Owner.Get<HitBox>() ?? h.box.Owner.Add<HitBox>();
                box.maxDamage = h.damage;
                box.playerDamage = this;
                h.box.IsTrigger = false;
            }
        }
        networkObject = SceneObject.FindTagged(SceneTags.Network);
        rmm = networkObject?.Get<RoomMultiplayerMenu>() ?? RoomMultiplayerMenu.instance;
        instance = this;
        if (!mine && Net is { InRoom: true, Replaying: true })
        {
            _awaitingHealth = true;
            _awaitUntil = World.Clock.Time + HealthWait;
        }
    }

    protected override void OnRemoved()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // The owner announces its health bar once, on the first frame (a call from the creation hooks
    // would also follow the object to the server).
    protected override void OnFirstFrame()
    {
        if (IsOwnedLocally) View!.Call(RemoteCalls.SetHealthUI, CallTarget.AllBuffered, hp);
    }

    private PlayerNetworkController? Replication => _pnc.Exists() ? _pnc : _pnc = Get<PlayerNetworkController>();
    private bool IsSpawnProtected => Replication is { DamageProtected: true };

    // ---- remote calls -------------------------------------------------------------------------

    /// <summary>The owner's health shown on every copy's bar; a value outside the bar is shown at its end.</summary>
    [RemoteCall]
    public void SetHealthUI(float h, CallInfo info)
    {
        if (!SentByOwner(info, RemoteCalls.SetHealthUI)) return;
        if (!float.IsFinite(h))
        {
            Log.Warn($"SetHealthUI on '{Name}' with health {h} was dropped.");
            return;
        }
        if (HealthSlider is null) return;
        HealthSlider.SetRange(0f, 100f);
        HealthSlider.Value = Math.Clamp(h, 0f, 100f);
    }

    /// <summary>
    /// The owner tells a client that has just arrived how much health its character has. Damage
    /// goes through the server, so the owner's health at the moment the newcomer's arrival reaches
    /// it takes in exactly the hits the newcomer will never see; the hits the newcomer has seen
    /// since are applied on top of it, in their order.
    /// </summary>
    void IMultiplayerEvents.OnMemberArrived(NetPlayer player)
    {
        if (player.IsLocal || !IsOwnedLocally || View is not { } view || Net is not { InRoom: true }) return;
        view.CallPlayer(player, RemoteCalls.SyncHealth, currentHp);
    }

    /// <summary>
    /// A demo keyframe's newcomer hears from the owner what this copy shows: the health after every
    /// hit seen so far (not while this copy still waits for its own answer).
    /// </summary>
    void ILateJoinState.DescribeForNewcomer(LateJoinCalls calls)
    {
        if (!_awaitingHealth) calls.Add(RemoteCalls.SyncHealth, currentHp);
    }

    /// <summary>The owner's health for a copy made as this client joined; the hits held meanwhile follow.</summary>
    [RemoteCall]
    public void SyncHealth(float h, CallInfo info)
    {
        if (!SentByOwner(info, RemoteCalls.SyncHealth)) return;
        if (!float.IsFinite(h))
        {
            Log.Warn($"SyncHealth on '{Name}' with health {h} was dropped.");
            return;
        }
        if (!_awaitingHealth) return;
        currentHp = Math.Min(h, hp);
        if (currentHp <= 0f)
        {
            // Already down before this client came: it only disappears here.
            currentHp = 0f;
            weKilled = true;
            HideBody();
        }
        ShowHealth(currentHp);
        ReleaseHeldHits();
    }

    /// <summary>Applies the hits held for the owner's health, in the order they came, and stops holding.</summary>
    private void ReleaseHeldHits()
    {
        _awaitingHealth = false;
        if (_held is null) return;
        var held = _held;
        _held = null;
        foreach (var hit in held)
        {
            if (hit.ByBot) ApplyBotDamage(hit.Damage);
            else ApplyPlayerDamage(hit.Damage, hit.Player!);
        }
    }

    /// <summary>Damage from another player's weapon, found on the shooter's client on its copy of the victim.</summary>
    public void TotalDamage(float damage, NetPlayer? damager)
    {
        if (disableDamage || GameModes.Is(Mode, GameModes.WaveSurvival)) return;
        if (damager is null || View is not { } view) return;
        view.Call(RemoteCalls.DoDamage, CallTarget.AllViaServer, damage, damager);
    }

    /// <summary>
    /// The same with the local player as damager. The hit marker is not raised here: it shows when
    /// the server's "DoDamage" comes back and this copy takes the damage (see <see cref="DoDamage"/>),
    /// so a hit the server or the rules refuse never shows one.
    /// </summary>
    public void TotalDamage(float damage)
    {
        if (disableDamage || GameModes.Is(Mode, GameModes.WaveSurvival)) return;
        TotalDamage(damage, Net?.LocalMember);
    }

    /// <summary>Landing damage reported by the motor; the owner credits itself.</summary>
    public void ApplyFallDamage(float damage)
    {
        if (!IsOwnedLocally || Net?.LocalMember is not { } me) return;
        View!.Call(RemoteCalls.DoDamage, CallTarget.AllViaServer, damage, me);
    }

    /// <summary>Damage by a bot (its melee or bullet); sent by the client that runs the bot.</summary>
    public void ICEDoDamage(float damage)
    {
        if (View is not { } view) return;
        view.Call(RemoteCalls.AiDoDamage, CallTarget.AllViaServer, damage);
    }

    [RemoteCall]
    public void DoDamage(float damage, NetPlayer? player, CallInfo info)
    {
        if (!DamageCallAccepted(RemoteCalls.DoDamage, damage, info)) return;
        if (player is null || info.Sender is null || player.ActorNumber != info.Sender.ActorNumber)
        {
            Log.Warn($"DoDamage on '{Name}' crediting {player?.ToString() ?? "nobody"} but sent by {info.Sender?.ToString() ?? "nobody"} was dropped.");
            return;
        }
        if (IsTeamMate(info.Sender))
        {
            Log.Warn($"DoDamage on '{Name}' sent by {info.Sender}, a team mate, was dropped.");
            return;
        }
        if (IsSpawnProtected || GameModes.Is(Mode, GameModes.WaveSurvival)) return;
        if (_awaitingHealth)
        {
            (_held ??= new()).Add(new HeldHit(false, damage, player));
            return;
        }
        ApplyPlayerDamage(damage, player);
    }

    private void ApplyPlayerDamage(float damage, NetPlayer player)
    {
        if (weKilled) return;
        bool mine = IsOwnedLocally;
        if (currentHp > 0f && mine) StartShake();
        fadeValueB = 2f;
        float before = currentHp;
        currentHp -= damage;
        // The shooter's own copy of the victim: the server ordered the hit and it counted.
        bool ours = !mine && player.ActorNumber == Net?.LocalMember?.ActorNumber;
        if (ours && before > 0f) ConfirmHit(killed: currentHp <= 0f);
        if (mine && before > 0f) FeelHit(player.ActorNumber == Net?.LocalMember?.ActorNumber ? null : AttackerPosition(player));
        if (before > 0f && currentHp <= 0f)
        {
            ShowHealth(0f);
            HideBody();
            WaveHumanSpectatorManager.instance?.PlayerDied(Owner);
            bool selfCredited = player.ActorNumber == Net?.LocalMember?.ActorNumber;
            if (mine)
            {
                StepBackOnLadder();
                LeaveRagdoll();
                rmm?.AddLocalCounter(PlayerProperties.Deaths);
                StartSequence(DestroyPlayer(DestroyDelayAtDeath));
                if (selfCredited) networkObject?.Notify(LocalMessages.PlayerFellDown, rmm?.LocalNickname ?? Net?.Nickname ?? "");
            }
            else if (selfCredited)
            {
                CreditKill();
            }
            currentHp = 0f;
            weKilled = true;
        }
        ShowHealth(currentHp);
    }

    [RemoteCall]
    public void AiDoDamage(float damage, CallInfo info)
    {
        if (!DamageCallAccepted(RemoteCalls.AiDoDamage, damage, info)) return;
        var sender = info.Sender;
        bool fromOwner = sender is not null && View is { } v && sender.ActorNumber == v.OwnerActor;
        if (sender is null || !(sender.IsMaster || fromOwner))
        {
            Log.Warn($"AiDoDamage on '{Name}' sent by {sender?.ToString() ?? "nobody"}, who runs no bots, was dropped.");
            return;
        }
        if (IsSpawnProtected) return;
        if (_awaitingHealth)
        {
            (_held ??= new()).Add(new HeldHit(true, damage, null));
            return;
        }
        ApplyBotDamage(damage);
    }

    private void ApplyBotDamage(float damage)
    {
        if (weKilled) return;
        bool mine = IsOwnedLocally;
        if (currentHp > 0f && mine)
        {
            StartShake();
            fadeValueB = 2f;
            FeelHit(NearestBotPosition());
        }
        if (!(currentHp > 0f && currentHp - damage <= 0f))
        {
            currentHp -= damage;
            ShowHealth(currentHp);
            return;
        }
        WaveHumanSpectatorManager.instance?.PlayerDied(Owner);
        currentHp -= damage;
        ShowHealth(0f);
        HideBody();
        ForgetAsBotTarget();
        if (mine)
        {
            LeaveRagdoll();
            rmm?.AddLocalCounter(PlayerProperties.Deaths);
            StartSequence(DestroyPlayer(DestroyDelayAtDeath));
            networkObject?.Notify(LocalMessages.PlayedDiedByAi, rmm?.LocalNickname ?? Net?.Nickname ?? "");
        }
        currentHp = 0f;
        ShowHealth(0f);
    }

    /// <summary>Receiver of the match controller's "SwapTeams": nickname and team name.</summary>
    public void SwapTeams(object? args)
    {
        var (name, teamName) = SwapArguments(args);
        if (Net?.LocalMember is not { } me || View is not { } view) return;
        view.CallPlayer(me, RemoteCalls.DoSwapTeams, name, teamName);
    }

    [RemoteCall]
    public void DoSwapTeams(string name, string teamName, CallInfo info)
    {
        if (View is not { } view || info.Sender is null || info.Sender.ActorNumber != view.OwnerActor || !view.IsOwnedLocally)
        {
            Log.Warn($"DoSwapTeams on '{Name}' sent by {info.Sender?.ToString() ?? "nobody"}, who does not own it, was dropped.");
            return;
        }
        LeaveRagdoll(respawnDelay: 0f, death: false);
        StartSequence(DestroyPlayer(0f));
        if (!rmm.Exists()) return;
        int list = string.Equals(teamName, rmm.team_1.teamName, StringComparison.Ordinal) ? 1
            : string.Equals(teamName, rmm.team_2.teamName, StringComparison.Ordinal) ? 2 : 0;
        if (list == 0) return;
        rmm.Hud?.Switch(list, rmm.LocalNickname, rmm.LocalInt(PlayerProperties.Ping), rmm.LocalInt(PlayerProperties.Kills), rmm.LocalInt(PlayerProperties.Deaths));
    }

    // ---- the steps of a death ---------------------------------------------------------------

    /// <summary>
    /// In the team modes nobody hurts a team mate (the shooter's client holds its fire already); the
    /// teams are the players' "TeamName" properties as the server ordered them. The owner is no mate
    /// of itself, so its fall damage counts.
    /// </summary>
    private bool IsTeamMate(NetPlayer sender)
    {
        if (!GameModes.IsTeamMode(Mode) || View is not { } v || sender.ActorNumber == v.OwnerActor) return false;
        string theirs = RoomValues.GetString(sender.Properties, PlayerProperties.TeamName);
        return theirs.Length > 0 && string.Equals(theirs, RoomValues.GetString(v.OwnerPlayer?.Properties, PlayerProperties.TeamName), StringComparison.Ordinal);
    }

    private bool SentByOwner(CallInfo info, string call)
    {
        if (info.Sender is not null && View is { } v && info.Sender.ActorNumber == v.OwnerActor) return true;
        Log.Warn($"{call} on '{Name}' sent by {info.Sender?.ToString() ?? "nobody"}, who does not own it, was dropped.");
        return false;
    }

    /// <summary>
    /// Drops damage values that no weapon produces (negative, infinite or not a number), and damage
    /// replayed from the room's log: hits go through the server unbuffered, and the health a late
    /// joiner gets from the owner ("SyncHealth") already holds every hit made before it came, so a
    /// hit sent buffered would count twice there.
    /// </summary>
    private bool DamageCallAccepted(string call, float damage, CallInfo info)
    {
        if (info.IsReplay)
        {
            Log.Warn($"{call} on '{Name}' from {info.Sender?.ToString() ?? "nobody"} came from the room's replay log; damage is never buffered, so it was dropped.");
            return false;
        }
        if (float.IsFinite(damage) && damage >= 0f) return true;
        Log.Warn($"{call} on '{Name}' with damage {damage} from {info.Sender?.ToString() ?? "nobody"} was dropped.");
        return false;
    }

    /// <summary>The health bar shows the health, never below empty (hits on a body already down lower it further).</summary>
    private void ShowHealth(float value)
    {
        if (HealthSlider is not null) HealthSlider.Value = Math.Max(0f, value);
    }

    /// <summary>The body disappears on this client: every direct child is deactivated.</summary>
    private void HideBody()
    {
        for (int i = 0; i < Placement.ChildCount; i++) Placement.Child(i).Owner.SetActive(false);
    }

    /// <summary>In the gun game a death moves the victim one weapon back, down to the first (not once the round is decided).</summary>
    private void StepBackOnLadder()
    {
        if (!rmm.Exists() || rmm.currentGun <= 0 || !rmm.ScoresCount) return;
        rmm.currentGun -= 1;
        GetInChildren<WeaponManager>(includeInactive: true)?.SetAllowedWeapons();
    }

    /// <summary>Seconds until the player is back when the character has no ragdoll to count down.</summary>
    public const float RespawnWithoutRagdoll = 5f;

    /// <summary>
    /// Replaces the character by its ragdoll, which counts down and respawns the player. Without a
    /// ragdoll template (or when it cannot be created) the match controller respawns the player
    /// after <paramref name="respawnDelay"/> seconds instead, so nobody is left without a character.
    /// </summary>
    private void LeaveRagdoll(float respawnDelay = RespawnWithoutRagdoll, bool death = true)
    {
        if (Net is not { InRoom: true } net) return;
        var body = ragdoll is null ? null : net.Spawn(ragdoll.Name, Placement.Position, Placement.Rotation);
        if (body is not null)
        {
            // A death after the round was decided counts nowhere, the profile included.
            if (death && rmm is { ScoresCount: false } && body.Get<RagdollController>() is { } controller) controller.countsDeath = false;
            body.Notify(LocalMessages.RespawnAfter, null, Delivery.ReceiverRequired);
            return;
        }
        if (rmm.Exists()) rmm.StartSequence(RespawnLater(rmm, Owner, respawnDelay));
    }

    private static IEnumerator RespawnLater(RoomMultiplayerMenu rmm, SceneObject gone, float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        // Someone else (a team button, the round restart) may have brought the player back already.
        if (rmm.Player.Exists() && !ReferenceEquals(rmm.Player, gone) || rmm.roundEnded) yield break;
        rmm.SpawnPlayer(rmm.LocalString(PlayerProperties.TeamName), PlayerConfigSettings.FFA_Last_Selected_Character);
    }

    /// <summary>On the killer's client: the kill feed line, the kill count and the team score.</summary>
    private void CreditKill()
    {
        networkObject?.Notify(LocalMessages.AddKillNotification, Name);
        if (!rmm.Exists()) return;
        rmm.AddLocalCounter(PlayerProperties.Kills);
        string team = rmm.LocalString(PlayerProperties.TeamName);
        if (string.Equals(team, rmm.team_1.teamName, StringComparison.Ordinal)) rmm.AddTeamScore(RoomProperties.Team1Score);
        else if (string.Equals(team, rmm.team_2.teamName, StringComparison.Ordinal)) rmm.AddTeamScore(RoomProperties.Team2Score);
    }

    private void ForgetAsBotTarget()
    {
        var bots = new List<IShotBot>();
        World.FindComponents(bots);
        foreach (var b in bots)
            if (ReferenceEquals(b.objectToAttack, Owner)) b.objectToAttack = null;
    }

    private IEnumerator DestroyPlayer(float delay)
    {
        HealthHud?.EnableLastTeamButton();
        if (delay > 0f) yield return Wait.Seconds(delay);
        if (Net is { InRoom: true } net) net.Despawn(Owner);
        else SceneObject.Destroy(Owner);
    }

    private static (string Name, string Team) SwapArguments(object? args) => args switch
    {
        (string n, string t) => (n, t),
        string[] { Length: >= 2 } a => (a[0], a[1]),
        object?[] { Length: >= 2 } a => (a[0] as string ?? "", a[1] as string ?? ""),
        _ => ("", ""),
    };

    // ---- camera shake and feedback ------------------------------------------------------------

    /// <summary>The camera the owner looks through: the scene's main camera, or the character's own.</summary>
    private SceneObject? ShakenCamera
    {
        get
        {
            if (_camera.Exists()) return _camera;
            _camera = Camera.MainOf(World)?.Owner ?? (GetInChildren<Camera>(includeInactive: true) as Component)?.Owner;
            if (_camera.Exists()) camDefaultRotation = _camera.Placement.LocalRotation;
            return _camera;
        }
    }

    private void StartShake()
    {
        _ = ShakenCamera;
        StopAllSequences();
        _shake = StartSequence(Shake());
    }

    private IEnumerator Shake()
    {
        float x = World.Random.Range(-10, 10);
        float y = World.Random.Range(-10, 10);
        camRot = MathX.Euler(x, y, 0f);
        yield return Wait.Seconds(ShakeHold);
        camRot = camDefaultRotation;
    }

    protected override void OnFrame()
    {
        // An owner that never answers (it left meanwhile, say): the held hits count as they came.
        if (_awaitingHealth && World.Clock.Time >= _awaitUntil) ReleaseHeldHits();
        float dt = World.Clock.Delta;
        fadeValue = MathX.Lerp(fadeValue, 0f, 2f * dt);
        fadeValueB = MathX.Lerp(fadeValueB, 0f, 2f * dt);
        if (camRot is { } target && IsOwnedLocally && _camera.Exists() && _camera.ActiveInHierarchy)
            _camera.Placement.LocalRotation = Quaternion.Slerp(_camera.Placement.LocalRotation, target, MathX.Clamp01(15f * dt));
    }

    public const int HitMarkerSize = 26;

    /// <summary>True when the last confirmed hit on this copy killed (the marker is drawn red).</summary>
    public bool markedKill;
    /// <summary>Confirmed hits on this copy by the local player (statistics and tests).</summary>
    public int ConfirmedHits { get; private set; }

    /// <summary>The hit marker over this copy: the local player's hit counted on the server.</summary>
    private void ConfirmHit(bool killed)
    {
        fadeValue = 2f;
        markedKill = killed;
        ConfirmedHits++;
        Log.Debug($"Hit on '{Name}' confirmed{(killed ? " (a kill)" : "")}.");
    }

    /// <summary>
    /// The owner's feedback for one hit: a short flash at the screen's edges (under the HUD, where
    /// the HUD has its flash) and the direction the hit came from, when it is known.
    /// </summary>
    private void FeelHit(Vector3? from)
    {
        Feedback?.Flash();
        if (from is { } at) DamageDirection.Of(World)?.Point(at);
    }

    /// <summary>Where the credited player's character stands on this client, if it is here.</summary>
    private Vector3? AttackerPosition(NetPlayer attacker)
    {
        var copies = new List<PlayerNetworkController>();
        World.FindComponents(copies);
        foreach (var c in copies)
            if (c.Get<Replica>() is { } v && v.OwnerActor == attacker.ActorNumber && !ReferenceEquals(c.Owner, Owner)) return c.Placement.Position + new Vector3(0f, 1.4f, 0f);
        return null;
    }

    /// <summary>A bot's hit: the bot hunting this character when this client knows it, else the nearest bot.</summary>
    private Vector3? NearestBotPosition()
    {
        var bots = new List<IShotBot>();
        World.FindComponents(bots);
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var b in bots)
        {
            if (b is not Component c || !c.Exists() || b.health <= 0f) continue;
            float d = Vector3.DistanceSquared(c.Placement.Position, Placement.Position);
            if (ReferenceEquals(b.objectToAttack, Owner)) d -= 1e6f;
            if (d < bestD) { bestD = d; best = c.Placement.Position + new Vector3(0f, 1.2f, 0f); }
        }
        return best;
    }

    [NotCopied] private DamageFlash? _flash;
    [NotCopied] private double _nextFlashLookup;

    /// <summary>The HUD's edge flash, looked up again at most once a second while it is missing.</summary>
    private DamageFlash? Feedback
    {
        get
        {
            if (_flash is not null && !_flash.Exists()) _flash = null;
            if (_flash is null && World.Clock.RealTime >= _nextFlashLookup)
            {
                _nextFlashLookup = World.Clock.RealTime + 1.0;
                _flash = World.FindComponent<DamageFlash>();
            }
            return _flash;
        }
    }

    /// <summary>Opacity of the edge flash for <paramref name="fade"/>: full just after the hit, gone a third of a second later.</summary>
    public static float FlashOpacity(float fade) => MathX.Clamp01(fade - 1f);

    protected override void OnGuiPass()
    {
        if (guiSKin is not null) Gui.Skin = guiSKin;
        if (IsOwnedLocally)
        {
            // The HUD draws the flash under its own panels; a scene without it gets the overlay here.
            if (Feedback is not null || FlashOpacity(fadeValueB) <= 0.005f || bloodyScreen is null) return;
            Gui.Depth = 10;
            Gui.Colour = Rgba.FromFloats(1f, 1f, 1f, FlashOpacity(fadeValueB));
            Gui.DrawTexture(new Rect(0, 0, Gui.ScreenWidth, Gui.ScreenHeight), bloodyScreen, ScaleMode.Stretch);
            Gui.Colour = Rgba.FromFloats(1f, 1f, 1f, 0.9f);
            return;
        }
        if (fadeValue <= 0.005f || hitMarkTexture is null) return;
        var previous = Gui.Colour;
        var tint = markedKill ? new Rgba(255, 60, 50) : Rgba.White;
        Gui.Colour = tint.WithAlpha(MathX.Clamp01(fadeValue));
        Gui.DrawTexture(new Rect(Gui.ScreenWidth / 2f - HitMarkerSize / 2f, Gui.ScreenHeight / 2f - HitMarkerSize / 2f, HitMarkerSize, HitMarkerSize), hitMarkTexture);
        Gui.Colour = previous;
    }

    protected override void OnFixedStep()
    {
        if (!IsOwnedLocally) return;
        // A dead character shows 0, however far later hits took it below.
        HealthHud?.SetPlayerHP(Math.Max(0, (int)currentHp));
    }

    /// <summary>The scene's HUD, looked up again at most once a second while it is missing.</summary>
    private IPlayerHealthHud? HealthHud
    {
        get
        {
            if (_hud is Component c && !c.Exists()) _hud = null;
            if (_hud is null && World.Clock.RealTime >= _nextHudLookup)
            {
                _nextHudLookup = World.Clock.RealTime + 1.0;
                _hud = World.FindComponent<IPlayerHealthHud>();
            }
            return _hud;
        }
    }
}

/// <summary>One damage collider of a character and the bonus added to every hit on it.</summary>
public sealed class HitBoxes
{
    public PhysicsShape? box;
    public float damage;
}
