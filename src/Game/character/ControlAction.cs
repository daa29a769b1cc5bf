using Morrowcrate.Platform.Input;

namespace Morrowcrate.Game.Character;

/// <summary>
/// One rebindable action: the named button the game reads (<see cref="Name"/>, also the stored
/// key's suffix), what the controls screen calls it, its section and its default bindings.
/// </summary>
public sealed record ControlAction(string Name, string Label, ControlGroup Group, IReadOnlyList<InputBinding> Defaults)
{
    /// <summary>Other groups whose situations read this action too (the move actions also fly the spectator camera).</summary>
    public IReadOnlyList<ControlGroup> AlsoIn { get; init; } = [];

    /// <summary>Its own group, then the others that read it.</summary>
    public IEnumerable<ControlGroup> Groups => AlsoIn.Prepend(Group);

    /// <summary>Default keyboard and mouse bindings, then the pad's.</summary>
    public IEnumerable<InputBinding> DefaultKeys => Defaults.Where(b => !b.IsPad);
    public IEnumerable<InputBinding> DefaultPad => Defaults.Where(b => b.IsPad);
}
