using Morrowcrate.Platform.Input;

namespace Morrowcrate.Game.Character;

/// <summary>Two actions read at the same time that listen to the same input.</summary>
public sealed record ControlConflict(InputBinding Binding, ControlAction First, ControlAction Second)
{
    public ControlAction Other(ControlAction one) => ReferenceEquals(one, First) || one.Name == First.Name ? Second : First;
}
