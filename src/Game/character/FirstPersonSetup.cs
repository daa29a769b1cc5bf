using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Character;

/// <summary>
/// On a player character template: when the character is this client's own (or not networked at
/// all), gives it the first-person parts (<see cref="FirstPersonRig"/>); on the copies of other
/// players' characters it does nothing, so their motion comes from their owners alone.
/// </summary>
public sealed class FirstPersonSetup : Component
{
    protected override void OnCreated()
    {
        var view = Get<Replica>();
        if (view is not null && view.IsInstantiated && !view.IsOwnedLocally) return;
        FirstPersonRig.Attach(Owner);
    }
}
