using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The view-model clips of a first-person weapon: drawn (<see cref="TakeIn"/>), put away, the kick
/// of a shot and a reload stretched to the reload time, on the animation player of the weapon.
/// </summary>
public sealed class WeaponAnimation : Component, IWeaponViewAnimation
{
    public string Idle = "Idle";
    public string Reload = "Reload";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public float FireAnimationSpeed = 1f;
    public float TakeInOutSpeed = 1f;
    public ClipPlayer? animationPlayer;

    public bool BoltAction => false;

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

    /// <summary>Plays the reload so that it lasts exactly <paramref name="reloadTime"/> seconds.</summary>
    public void Reloading(float reloadTime)
    {
        if (animationPlayer?[Reload] is not { } s) return;
        animationPlayer.Stop(Reload);
        s.Speed = ViewClipSpeeds.ToLast(s.Length, reloadTime);
        animationPlayer.Rewind(Reload);
        animationPlayer.Play(Reload);
    }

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
