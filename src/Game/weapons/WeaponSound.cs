using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// A sound a weapon plays (shot, suppressed shot, reload, swing). The weapon set's content makes
/// one per weapon from its own synthesis recipe; <see cref="Payload"/> carries whatever the audio
/// layer plays (the synthesised clip).
/// </summary>
[SharedAsset]
public sealed class WeaponSound
{
    public WeaponSound(string name, object? payload = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Payload = payload;
    }

    public string Name { get; }
    public object? Payload { get; set; }

    public override string ToString() => Name;
}
