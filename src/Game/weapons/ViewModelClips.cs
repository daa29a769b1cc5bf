using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// What every first-person weapon's view-model clips share: the idle pose set up once on the
/// weapon's animation player, the kick of a shot, and drawing and putting away; the reload is the
/// weapon kind's own.
/// </summary>
public abstract class ViewModelClips : Component, IWeaponViewAnimation
{
    public string Idle = "Idle";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public float FireAnimationSpeed = 1f;
    public float TakeInOutSpeed = 1f;
    public ClipPlayer? animationPlayer;

    public abstract bool BoltAction { get; }

    protected override void OnCreated()
    {
        animationPlayer ??= Get<ClipPlayer>() ?? GetInChildren<ClipPlayer>(includeInactive: true);
        if (animationPlayer is null) return;
        foreach (var s in animationPlayer.States)
            if (s.Layer == 0) s.Wrap = ClipWrap.Once;
        animationPlayer.DefaultClip = Idle;
        if (animationPlayer[Idle] is not null) animationPlayer.Play(Idle);
    }

    public void Fire()
    {
        if (animationPlayer?[Shoot] is not { } s) return;
        animationPlayer.Rewind(Shoot);
        s.Speed = FireAnimationSpeed;
        animationPlayer.Play(Shoot);
    }

    /// <summary>Plays the reload so that it lasts <paramref name="reloadTime"/> seconds.</summary>
    public abstract void Reloading(float reloadTime);

    public void takeIn() => PlayFromStart(TakeIn);

    public void takeOut() => PlayFromStart(TakeOut);

    private void PlayFromStart(string clip)
    {
        if (animationPlayer?[clip] is not { } s) return;
        animationPlayer.Rewind(clip);
        s.Speed = TakeInOutSpeed;
        s.Time = 0f;
        animationPlayer.Play(clip);
    }
}
