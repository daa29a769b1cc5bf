using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>What the body is doing, as far as its clips go.</summary>
public enum BodyAction { Stand = 0, Crouch = 1, Prone = 2, Fire = 3, Reload = 4 }

/// <summary>The clip names a character's third-person body uses for each situation.</summary>
public sealed class CharacterAnimationClips
{
    public string gunReload = CharacterClips.Reload, fireStill = CharacterClips.Fire, jumpPose = CharacterClips.Jump;
    public string stayIdle = CharacterClips.Idle, crouchIdle = CharacterClips.Crouch;
    public string walkFront = CharacterClips.Walk, walkBack = CharacterClips.Walk, walkLeft = CharacterClips.Walk, walkRight = CharacterClips.Walk;
    public string runFront = CharacterClips.Run;
    public string crouchFront = CharacterClips.Crouch, crouchLeft = CharacterClips.Crouch, crouchRight = CharacterClips.Crouch, crouchBack = CharacterClips.Crouch;
    public string proneStill = CharacterClips.Prone, climbLadder = CharacterClips.Climb;
    public string pistolIdle = CharacterClips.PistolIdle, gunIdle = CharacterClips.GunIdle;
    /// <summary>Hand poses while the weapon is aimed: the copies show a raised weapon.</summary>
    public string gunAim = CharacterClips.GunAim, pistolAim = CharacterClips.PistolAim;
}

/// <summary>
/// The third-person body's clip choice on the owner's copy. After all frame updates it picks the
/// movement clip from the motor (stance, ground, walk and run flags, ladder) and the movement keys,
/// cross-fades the body to it, and picks the hand pose from the selected weapon; the four names it
/// publishes are what the replication streams, so that every copy plays the same. On a copy
/// without a motor (another player's) it does nothing.
/// </summary>
public sealed class CharacterAnimation : Component, IAnimationSyncSource
{
    public const float CrossFadeSeconds = 0.2f;
    /// <summary>Movement axis value past which the input counts as pushing that way (a key is 1, a stick at rest 0).</summary>
    public const float AxisDeflection = 0.1f;

    private static bool Held(InputSystem? input, string action) => input?.IsButtonHeld(action) == true;
    public const string NullHands = "Null";
    public const string Walking = "Walking", Running = "Running", CrouchType = "Crouch", ProneType = "Prone";

    public string animationSyncHelper { get; set; } = "";
    public string animationForHands { get; set; } = "";
    public string activeWeapon { get; set; } = "";
    public string animationType { get; set; } = "";

    public WeaponManager? weaponManager;
    public BodyAction action;
    public CharacterAnimationClips Animations = new();
    public List<WeaponScript> twoHandedWeapons = new(), pistols = new(), knivesNades = new(), reload = new(), fire = new();

    [NotCopied] private FPScontroller? _motor;
    [NotCopied] private ClipPlayer? _player;

    public FPScontroller? fpsController => _motor;

    protected override void OnFirstFrame()
    {
        _motor = Get<FPScontroller>();
        _player = Get<ClipPlayer>();
        weaponManager ??= GetInChildren<WeaponManager>(includeInactive: true);
        if (_player is null) return;
        var once = new[] { Animations.jumpPose, Animations.pistolIdle, Animations.gunIdle };
        foreach (var s in _player.States)
            if (!once.Contains(s.Name)) s.Wrap = ClipWrap.Loop;
    }

    protected override void OnAfterFrame()
    {
        if (!_motor.Exists()) return;
        var selected = weaponManager.Exists() ? weaponManager.SelectedWeapon : null;
        if (selected is not null) activeWeapon = selected.weaponName;
        action = _motor.crouch ? BodyAction.Crouch : _motor.prone ? BodyAction.Prone : BodyAction.Stand;
        // The movement actions, and the movement axes for a stick, so that it chooses the clip as the keys do.
        var input = ControlSettings.InputOf(World);
        float forward = input?.AxisRaw(ControlSettings.VerticalAxis) ?? 0f, side = input?.AxisRaw(ControlSettings.HorizontalAxis) ?? 0f;
        bool hf = Held(input, ControlActions.MoveForward), hb = Held(input, ControlActions.MoveBack);
        bool hl = Held(input, ControlActions.MoveLeft), hr = Held(input, ControlActions.MoveRight);
        bool w = hf || (!hb && forward > AxisDeflection), s = hb || (!hf && forward < -AxisDeflection);
        bool a = hl || (!hr && side < -AxisDeflection), d = hr || (!hl && side > AxisDeflection);
        var clips = Animations;
        switch (action)
        {
            case BodyAction.Stand:
                if (_motor.onLadder) Choose(clips.climbLadder);
                else if (!_motor.grounded) Choose(clips.jumpPose);
                else if (!_motor.Walking) Choose(clips.stayIdle);
                if (_motor.onLadder || !_motor.grounded) break;
                if (_motor.Running)
                {
                    animationType = Running;
                    if (w) Choose(clips.runFront);
                }
                else if (_motor.Walking)
                {
                    animationType = Walking;
                    if (w) Choose(clips.walkFront);
                    else if (a && !s) Choose(clips.walkLeft);
                    else if (d && !s) Choose(clips.walkRight);
                    else if (s) Choose(clips.walkBack);
                }
                break;
            case BodyAction.Crouch:
                animationType = CrouchType;
                if (!_motor.Walking) Choose(clips.crouchIdle);
                else if (w) Choose(clips.crouchFront);
                else if (a && !s) Choose(clips.crouchLeft);
                else if (d && !s) Choose(clips.crouchRight);
                else if (s) Choose(clips.crouchBack);
                break;
            case BodyAction.Prone:
                animationType = ProneType;
                // Lying down is shown as such: the copies would otherwise keep a standing clip.
                Choose(clips.proneStill);
                break;
        }
        if (action == BodyAction.Prone) animationForHands = NullHands;
        else if (selected is not null)
        {
            // The weapon's state first: a copy shows the owner aiming or reloading as the owner does.
            bool twoHanded = twoHandedWeapons.Contains(selected), pistol = pistols.Contains(selected);
            if (selected.isReload && (twoHanded || pistol)) animationForHands = clips.gunReload;
            else if (selected.aimed && twoHanded) animationForHands = clips.gunAim;
            else if (selected.aimed && pistol) animationForHands = clips.pistolAim;
            else if (twoHanded) animationForHands = clips.gunIdle;
            else if (pistol) animationForHands = clips.pistolIdle;
            else if (reload.Contains(selected)) animationForHands = clips.gunReload;
            else if (fire.Contains(selected)) animationForHands = clips.fireStill;
        }
    }

    private void Choose(string clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        if (_player.Exists() && _player[clip] is not null) _player.CrossFade(clip, CrossFadeSeconds);
        animationSyncHelper = clip;
    }
}
