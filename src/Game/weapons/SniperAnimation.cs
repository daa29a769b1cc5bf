using Morrowcrate.Platform.Animation;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The view-model clips of a bolt-action weapon: as <see cref="WeaponAnimation"/>, but the reload
/// is three parts queued one after another (open the bolt, push a round in, repeated, close the
/// bolt), their speeds worked out from the reload time.
/// </summary>
public sealed class SniperAnimation : Component, IWeaponViewAnimation
{
    public string Idle = "Idle";
    public string ReloadBegin = "Reload_1_3";
    public string ReloadMiddle = "Reload_2_3";
    public string ReloadEnd = "Reload_3_3";
    public string Shoot = "Fire";
    public string TakeIn = "TakeIn";
    public string TakeOut = "TakeOut";
    public float FireAnimationSpeed = 1f;
    public float TakeInOutSpeed = 1f;
    /// <summary>How many times the middle part of the reload plays.</summary>
    public float ReloadMiddleRepeat = 4f;
    public ClipPlayer? animationPlayer;

    /// <summary>Each queued part fades in over this long as the one before it ends.</summary>
    public const float QueueFade = 0.3f;

    public bool BoltAction => true;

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

    public void Reloading(float reloadTime)
    {
        var p = animationPlayer;
        if (p?[ReloadBegin] is not { } begin || p[ReloadMiddle] is not { } middle || p[ReloadEnd] is not { } end) return;
        var speeds = ViewClipSpeeds.BoltAction(begin.Length, middle.Length, end.Length, ReloadMiddleRepeat, reloadTime);
        begin.Speed = speeds.Begin;
        middle.Speed = speeds.Middle;
        end.Speed = speeds.End;
        // The first part starts as soon as what plays now ends (at once when nothing does).
        p.CrossFadeQueued(ReloadBegin, QueueFade);
        for (int i = 0; i < ViewClipSpeeds.MiddleCount(ReloadMiddleRepeat); i++) p.CrossFadeQueued(ReloadMiddle, QueueFade);
        p.CrossFadeQueued(ReloadEnd, QueueFade);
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
