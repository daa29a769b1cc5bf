using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content;

/// <summary>
/// Switches a character's eyes (camera and listener) on for the copy this client owns, so the
/// local player sees through its own character and never through a remote one.
/// </summary>
public sealed class OwnerView : Component
{
    protected override void OnFirstFrame()
    {
        bool mine = Get<Replica>() is { } view && view.IsOwnedLocally && view.OwnerPlayer is not null;
        if (Placement.Find(CharacterBuilder.EyesName) is { } eyes) eyes.Owner.SetActive(mine);
        if (!mine) return;
        // Seen from inside, the own body would cover the view: the owner's copy draws none of it.
        foreach (var box in Owner.GetAllInChildren<BoxRenderer>(includeInactive: true)) box.Enabled = false;
    }
}
