using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// While the player runs, the weapon in hand is carried across the body: the "Run" clip of the
/// weapon's animation player fades in on its own layer, above the draw, kick and reload clips, and
/// fades out when the player stops running, aims, fires or reloads.
/// </summary>
public sealed class WeaponRunCarry : Component
{
    public string Run = "Run";
    public ClipPlayer? animationPlayer;
    public float fade = 0.2f;

    public const int CarryLayer = 1;

    [NotCopied] private WeaponScript? _weapon;
    [NotCopied] private bool _carrying;

    /// <summary>True while the carry is (fading) in.</summary>
    public bool Carrying => _carrying;

    protected override void OnCreated()
    {
        animationPlayer ??= Get<ClipPlayer>();
        if (animationPlayer?[Run] is { } run)
        {
            run.Layer = CarryLayer;
            run.Wrap = ClipWrap.Loop;
        }
    }

    protected override void OnFrame()
    {
        if (animationPlayer?[Run] is null) return;
        _weapon ??= Get<WeaponScript>();
        bool carry = _weapon is { motor.Running: true, isReload: false, fire: false, aimed: false, canFire: true };
        if (carry == _carrying) return;
        _carrying = carry;
        animationPlayer.Blend(Run, carry ? 1f : 0f, fade);
    }

    protected override void OnDeactivated()
    {
        // Put away mid-run: drawn again, the weapon starts from its normal pose.
        _carrying = false;
        if (animationPlayer?[Run] is { } run) { run.Weight = 0f; animationPlayer.Blend(Run, 0f, 0f); }
    }
}
