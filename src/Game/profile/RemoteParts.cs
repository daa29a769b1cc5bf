using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Profile;

/// <summary>One attachment on a carried weapon: on the first-person model (<see cref="Local"/>) and on the model the others see (<see cref="Remote"/>). Entry 0 of each list is "none" and has neither.</summary>
public sealed class RemoteParts
{
    public SceneObject? Local;
    public SceneObject? Remote;

    public RemoteParts() { }
    public RemoteParts(SceneObject? local, SceneObject? remote) { Local = local; Remote = remote; }
}
