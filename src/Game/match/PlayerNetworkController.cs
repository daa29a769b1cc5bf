using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Replication of one player character. The owner's copy keeps the first-person parts, runs the
/// spawn protection timer and streams the character's state; every other client keeps the
/// third-person parts, shows its copy between the streamed states (buffered interpolation), plays the streamed animations,
/// shows the streamed weapon, replays the owner's shots and decides whether the copy is a team mate.
/// </summary>
public sealed partial class PlayerNetworkController : Component, IStateStream, IShotAnnouncer
{
    public SceneObject? lookTarget;
    /// <summary>The character's mover collider.</summary>
    public PhysicsShape? cc;
    public RoomMultiplayerMenu? rmm;
    public SceneObject? currentActiveWeapon;
    /// <summary>Parent of the third-person weapon models; each child is named like the weapon it shows.</summary>
    public SceneObject? thirdPersonWeapons;
    public SceneObject? shoulderR, shoulderL;
    public IAnimationSyncSource? characterAnimation;
    public AnimationSpeed animationSpeed = new();
    public List<string> mixedAnimations = new();
    public string? MovementAnimation;
    public string? currentBlendedAnimation;
    public string currentWeaponName = "";
    public string currentAnimation = "";
    public string blendedAnimation = "";
    public string prevWeap = "";
    public Component? drawPlayerName;
    public PlayerDamage? playerDamage;
    public Component? headLookController;
    /// <summary>The arms' bending towards the look target; on while the hands hold a weapon pose.</summary>
    public HeadLookController? armsLookController;
    public List<SceneObject> remoteObjectsToDeactivate = new();
    public List<Component> remoteScriptsToDeactivate = new();
    public List<SceneObject> localObjectsToDeactivate = new();
    public List<Component> localScriptsToDeactivate = new();
    public List<SceneObject> objectsToShiftOnEnterExitVehicle = new();
    public bool playerIsOurs;
    public bool IsSpawnProtected = true;
    public float SpawnProtectionTimer = 5f;
    public Vector3 correctPlayerPos = new(0f, -100f, 0f);
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public string PlayerName = "";
    public Vector3 lookTargetPos;
    public Quaternion lookTargetRot = Quaternion.Identity;
    public string playerTeam = "";
    public string animType = "";
    public List<PhysicsShape> ProtectionColliders = new();
    /// <summary>Body renderer, hidden in a vehicle.</summary>
    public Component? ModelRenderer;

    /// <summary>Text shown to the owner while the character is protected.</summary>
    public const string SpawnProtectionLabel = "<size=32><color=yelow>>SPAWN PROTECTION ACTIVE</color></size>";
    public const string NullAnimation = "Null";

    [NotCopied] private IClipAnimator? _animator;
    /// <summary>The owner's "protection over" has come back in the server's order (every copy, the owner's too).</summary>
    [NotCopied] private bool _protectionOver;
    [NotCopied] private bool _protectionEndSent;
    /// <summary>Game time this copy has existed, for the owner that never ends its protection.</summary>
    [NotCopied] private float _copyAge;

    /// <summary>
    /// Seconds past the protection time after which a copy ends the protection itself when its owner
    /// never said so: an owner that keeps its character protected cannot be hurt while its own
    /// shots land. Far longer than any call takes through the server, so an honest owner's call
    /// always comes first and every client ends it at the same point of the order.
    /// </summary>
    public const float ProtectionEndGrace = 3f;

    /// <summary>
    /// Whether damage to this character is ignored. The protection ends at one point of the room's
    /// order, the owner's "EndSpawnProtection" call five seconds after the character was created, so
    /// every client drops exactly the same hits, player and bot damage alike (the streamed flag is
    /// for the owner's label and lags behind on other clients).
    /// </summary>
    public bool DamageProtected => !_protectionOver;

    private Replica? View => Get<Replica>();
    private NetworkService? Net => Owner.World?.Service<NetworkService>();

    // ---- creation ---------------------------------------------------------------------------

    protected override void OnCreated()
    {
        playerDamage ??= Get<PlayerDamage>();
        characterAnimation ??= GetInChildren<IAnimationSyncSource>(includeInactive: true);
        _animator = headLookController.Exists() ? headLookController.Owner.Get<IClipAnimator>() : null;
        _animator ??= GetInChildren<IClipAnimator>(includeInactive: true);
        playerIsOurs = View is { IsOwnedLocally: true };
        _topSpeed = TopSpeedOf(Get<FPScontroller>());
        if (playerIsOurs)
        {
            foreach (var o in localObjectsToDeactivate) if (o.Exists()) o.SetActive(false);
            foreach (var c in localScriptsToDeactivate) SceneObject.Destroy(c);
            SceneObject.Destroy(headLookController);
        }
        else
        {
            drawPlayerName ??= GetInChildren<IPlayerNameTag>(includeInactive: true) as Component;
            if (GetInChildren<IWeaponHolder>(includeInactive: true) is Component holder)
                for (int i = 0; i < holder.Placement.ChildCount; i++) holder.Placement.Child(i).Owner.SetActive(false);
            if (playerDamage is not null)
                foreach (var h in playerDamage.hitBoxes)
                    if (h.box.Exists()) objectsToShiftOnEnterExitVehicle.Add(h.box.Owner);
            foreach (var o in remoteObjectsToDeactivate) if (o.Exists()) o.SetActive(false);
            foreach (var c in remoteScriptsToDeactivate) SceneObject.Destroy(c);
            Owner.Tag = SceneTags.Remote;
            if (lookTarget.Exists() && !lookTarget.ActiveSelf) lookTarget.SetActive(true);
        }
        rmm = SceneObject.FindTagged(SceneTags.Network)?.Get<RoomMultiplayerMenu>() ?? RoomMultiplayerMenu.instance;
    }

    /// <summary>Sets the clip player of the third-person body (found at creation when the body carries one).</summary>
    public void SetAnimator(IClipAnimator? animator) => _animator = animator;

    protected override void OnFirstFrame()
    {
        // Sent on the first frame; buffered, so that a client joining later lists it too.
        if (View is { IsOwnedLocally: true } view) view.Call(RemoteCalls.ISpawned, CallTarget.AllViaServerBuffered);
        IgnoreOwnBarriers();
    }

    private void IgnoreOwnBarriers()
    {
        if (!cc.Exists()) return;
        var props = Net?.Room?.Properties;
        string mode = RoomValues.GetString(props, RoomProperties.GameMode);
        string ownerTeam = RoomValues.GetString(View?.OwnerPlayer?.Properties, PlayerProperties.TeamName);
        var barriers = new List<SpawnProtection>();
        World.FindComponents(barriers);
        foreach (var b in barriers)
        {
            bool passes = GameModes.IsTeamMode(mode) && string.Equals(b.Team, ownerTeam, StringComparison.Ordinal)
                || GameModes.Is(mode, GameModes.DM);
            if (passes && b.Get<PhysicsShape>() is { } shape) ProtectionColliders.Add(shape);
        }
        var space = PhysicsSpace.For(World);
        foreach (var shape in ProtectionColliders) space.IgnoreCollision(cc, shape);
    }

    /// <summary>The owner announces its character; only then is it listed among the living players bots hunt.</summary>
    [RemoteCall]
    public void ISpawned(CallInfo info)
    {
        if (!SentByOwner(info, RemoteCalls.ISpawned)) return;
        WaveHumanSpectatorManager.instance?.PlayerSpawned(Owner);
    }

    // ---- every frame ----------------------------------------------------------------------------

    protected override void OnFrame()
    {
        playerIsOurs = View is { IsOwnedLocally: true };
        float dt = World.Clock.Delta;
        // A character made outside the network (a preview, a test scene) is nobody's copy: it stays put.
        if (View is not { IsInstantiated: true }) return;
        if (playerIsOurs)
        {
            SpawnProtectionTimer -= dt;
            if (SpawnProtectionTimer <= 0f)
            {
                IsSpawnProtected = false;
                SpawnProtectionTimer = 0f;
                if (!_protectionEndSent && View is { } view)
                {
                    // Buffered, so that a client joining later knows the protection is over too.
                    _protectionEndSent = true;
                    view.Call(RemoteCalls.EndSpawnProtection, CallTarget.AllViaServerBuffered);
                }
            }
            else IsSpawnProtected = true;
            return;
        }

        _copyAge += dt;
        if (!_protectionOver && _copyAge >= SpawnProtectionTimer + ProtectionEndGrace)
        {
            _protectionOver = true;
            IsSpawnProtected = false;
            Log.Warn($"The owner of '{Name}' never ended its spawn protection; it ends here {_copyAge:0.0} s after the character appeared.");
        }
        ShowStreamedPose();
        if (PlayerName.Length > 0 && !string.Equals(Owner.Name, PlayerName, StringComparison.Ordinal)) Owner.Name = PlayerName;
        ApplyTeamMateRule();
        ApplyMovementAnimation();
        ApplyUpperBodyAnimation();
        ApplyWeapon();
    }

    /// <summary>
    /// Places the remote copy where its owner was a moment ago, between the updates received (see
    /// <see cref="PoseInterpolator"/>); until the first update it waits out of sight at
    /// <see cref="correctPlayerPos"/>'s starting value.
    /// </summary>
    private void ShowStreamedPose()
    {
        var motion = Motion;
        if (motion is null || !motion.HasPose)
        {
            Placement.SetPose(correctPlayerPos, correctPlayerRot);
            return;
        }
        var pose = motion.Sample(Net!.ServerTimeMs, Net.StreamFrameSeconds);
        Placement.SetPose(pose.Position, pose.Rotation);
        if (lookTarget.Exists()) lookTarget.Placement.SetPose(pose.Position + pose.LookOffset, pose.LookRotation);
    }

    [NotCopied] private PoseInterpolator? _motion;

    /// <summary>The buffered motion of a remote copy (made with the first update; none on the owner's copy).</summary>
    public PoseInterpolator? Motion => _motion;

    private PoseInterpolator? MotionForUpdates() => _motion ??= Net is { } net
        ? new PoseInterpolator(net.StreamIntervalMs) { MaxSpeed = _topSpeed.Across, MaxVerticalSpeed = _topSpeed.Up }
        : null;

    /// <summary>How fast the character can run and fall: what its copy may move in a frame (taken from its motor before a copy drops it).</summary>
    [NotCopied] private (float Across, float Up) _topSpeed = TopSpeedOf(null);

    private static (float Across, float Up) TopSpeedOf(FPScontroller? motor)
    {
        var m = motor?.movement ?? new FPScontroller.FPScontrollerMovement();
        return (MathF.Max(m.RunSpeed, MathF.Max(m.WalkSpeed, m.CrouchSpeed)), m.maxFallSpeed);
    }

    /// <summary>
    /// The team of a remote copy is its owner's "TeamName" as the server ordered it, the same the
    /// damage rules go by, never the name the owner writes in its stream: a copy that claimed the
    /// viewer's team would be spared by the viewer's weapons while its own shots still hurt.
    /// </summary>
    private void ApplyTeamMateRule()
    {
        playerTeam = RoomValues.GetString(View?.OwnerPlayer?.Properties, PlayerProperties.TeamName);
        string mode = rmm.Exists() ? rmm.gameMode : "";
        bool teamMode = GameModes.IsTeamMode(mode) || GameModes.IsWaves(mode);
        if (!teamMode)
        {
            ShowNameTag(false);
            return;
        }
        string localTeam = RoomValues.GetString(Net?.LocalMember?.Properties, PlayerProperties.TeamName);
        bool mate = GameModes.IsWaves(mode) || string.Equals(playerTeam, localTeam, StringComparison.Ordinal);
        if (playerDamage is not null) playerDamage.disableDamage = mate;
        ShowNameTag(mate);
    }

    private void ShowNameTag(bool shown)
    {
        if (drawPlayerName.Exists()) drawPlayerName.Enabled = shown;
    }

    private void ApplyMovementAnimation()
    {
        if (!string.Equals(currentAnimation, MovementAnimation, StringComparison.Ordinal))
        {
            MovementAnimation = currentAnimation;
            if (_animator is not null && _animator.HasClip(MovementAnimation))
                _animator.Configure(MovementAnimation, 1, loop: true, animationSpeed.For(animType));
        }
        if (_animator is not null && !string.IsNullOrEmpty(MovementAnimation) && _animator.HasClip(MovementAnimation))
            _animator.CrossFade(MovementAnimation);
    }

    private void ApplyUpperBodyAnimation()
    {
        if (!string.Equals(blendedAnimation, currentBlendedAnimation, StringComparison.Ordinal))
        {
            currentBlendedAnimation = blendedAnimation;
            if (_animator is not null && currentBlendedAnimation != NullAnimation && !mixedAnimations.Contains(currentBlendedAnimation)
                && _animator.HasClip(currentBlendedAnimation))
            {
                _animator.Configure(currentBlendedAnimation, 4, loop: true, 1f);
                if (shoulderR.Exists()) _animator.LimitTo(currentBlendedAnimation, shoulderR.Placement);
                if (shoulderL.Exists()) _animator.LimitTo(currentBlendedAnimation, shoulderL.Placement);
                mixedAnimations.Add(currentBlendedAnimation);
            }
        }
        bool holding = _animator is not null && !string.IsNullOrEmpty(currentBlendedAnimation) && currentBlendedAnimation != NullAnimation
            && _animator.HasClip(currentBlendedAnimation);
        if (holding) _animator!.Play(currentBlendedAnimation!);
        // The arms follow the owner's view only while they hold the weapon up (not lying down, not swinging free).
        if (armsLookController.Exists()) armsLookController.effect = holding ? 1f : 0f;
    }

    private void ApplyWeapon()
    {
        if (string.Equals(currentWeaponName, prevWeap, StringComparison.Ordinal) || !thirdPersonWeapons.Exists()) return;
        currentActiveWeapon = null;
        var parent = thirdPersonWeapons.Placement;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.Child(i).Owner;
            bool shown = currentActiveWeapon is null && string.Equals(child.Name, currentWeaponName, StringComparison.Ordinal);
            child.SetActive(shown);
            if (shown) currentActiveWeapon = child;
        }
        prevWeap = currentWeaponName;
    }

    protected override void OnGuiPass()
    {
        if (!playerIsOurs || !IsSpawnProtected) return;
        Gui.Label(new Rect(5f, Gui.ScreenHeight - 38f, Gui.ScreenWidth - 5f, 50f), SpawnProtectionLabel);
    }

    /// <summary>The owner's character is no longer protected, from this point of the room's order on.</summary>
    [RemoteCall]
    public void EndSpawnProtection(CallInfo info)
    {
        if (!SentByOwner(info, RemoteCalls.EndSpawnProtection)) return;
        _protectionOver = true;
        if (View is not { IsOwnedLocally: true }) IsSpawnProtected = false;
    }

    // ---- vehicles and teleporters (entry points for scene content) ------------------------------

    [RemoteCall]
    public void SetOnVehicle(CallInfo info)
    {
        if (!SentByOwner(info, RemoteCalls.SetOnVehicle)) return;
        if (cc.Exists()) cc.Enabled = false;
        if (ModelRenderer.Exists()) ModelRenderer.Enabled = false;
        foreach (var o in objectsToShiftOnEnterExitVehicle) if (o.Exists()) o.SetActive(false);
    }

    [RemoteCall]
    public void TeleportPosition(Vector3 newPos, CallInfo info)
    {
        if (!SentByOwner(info, RemoteCalls.TeleportPosition)) return;
        if (!PositionPacking.InRange(newPos))
        {
            Log.Warn($"TeleportPosition on '{Name}' to {newPos}, a place no map has, was dropped.");
            return;
        }
        Placement.Position = newPos;
        // A copy shows the teleport when its moment comes in the stream, as one step, never blended.
        if (View is { IsOwnedLocally: false })
            MotionForUpdates()?.Snap(info.ServerTimeMs, new StreamedPose(newPos, Placement.Rotation, lookTargetPos - correctPlayerPos, lookTargetRot));
        if (cc.Exists()) cc.Enabled = true;
        if (ModelRenderer.Exists()) ModelRenderer.Enabled = true;
        foreach (var o in objectsToShiftOnEnterExitVehicle) if (o.Exists()) o.SetActive(true);
    }

    /// <summary>On the owner's copy: repeats the owner-side deactivation of creation.</summary>
    public void ReDeactivatePlayerObjects()
    {
        if (View is not { IsOwnedLocally: true }) return;
        foreach (var o in localObjectsToDeactivate) if (o.Exists()) o.SetActive(false);
        foreach (var c in localScriptsToDeactivate) SceneObject.Destroy(c);
    }

    private bool SentByOwner(CallInfo info, string call)
    {
        if (info.Sender is not null && View is { } v && info.Sender.ActorNumber == v.OwnerActor) return true;
        Log.Warn($"{call} on '{Name}' sent by {info.Sender?.ToString() ?? "nobody"}, who does not own it, was dropped.");
        return false;
    }
}

/// <summary>Clip speeds of the streamed movement kinds.</summary>
public sealed class AnimationSpeed
{
    public float walkSpeed = 1f;
    public float runSpeed = 1f;
    public float crouchSpeed = 1f;
    public float proneSpeed = 1f;

    public float For(string animType) => animType switch
    {
        "Walking" => walkSpeed,
        "Running" => runSpeed,
        "Crouch" => crouchSpeed,
        "Prone" => proneSpeed,
        _ => 1f,
    };
}
