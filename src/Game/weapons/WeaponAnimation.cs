namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The view-model clips of a first-person weapon: drawn (<see cref="ViewModelClips.TakeIn"/>), put
/// away, the kick of a shot and a reload stretched to the reload time, on the animation player of the weapon.
/// </summary>
public sealed class WeaponAnimation : ViewModelClips
{
    public string Reload = "Reload";

    public override bool BoltAction => false;

    /// <summary>Plays the reload so that it lasts exactly <paramref name="reloadTime"/> seconds.</summary>
    public override void Reloading(float reloadTime)
    {
        if (animationPlayer?[Reload] is not { } s) return;
        animationPlayer.Stop(Reload);
        s.Speed = ViewClipSpeeds.ToLast(s.Length, reloadTime);
        animationPlayer.Rewind(Reload);
        animationPlayer.Play(Reload);
    }
}
