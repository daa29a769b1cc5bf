namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The view-model clips of a bolt-action weapon: as <see cref="WeaponAnimation"/>, but the reload
/// is three parts queued one after another (open the bolt, push a round in, repeated, close the
/// bolt), their speeds worked out from the reload time.
/// </summary>
public sealed class SniperAnimation : ViewModelClips
{
    public string ReloadBegin = "Reload_1_3";
    public string ReloadMiddle = "Reload_2_3";
    public string ReloadEnd = "Reload_3_3";
    /// <summary>How many times the middle part of the reload plays.</summary>
    public float ReloadMiddleRepeat = 4f;

    /// <summary>Each queued part fades in over this long as the one before it ends.</summary>
    public const float QueueFade = 0.3f;

    public override bool BoltAction => true;

    public override void Reloading(float reloadTime)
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
}
