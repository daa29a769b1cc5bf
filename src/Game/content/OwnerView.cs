using Morrowcrate.Game.Character;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Content;

/// <summary>
/// Switches a character's eyes (camera and listener) on for the copy this client owns, so the
/// local player sees through its own character and never through a remote one. A character with
/// first-person eyes of its own (<see cref="FirstPersonRig"/>) sees through those: its plain eyes
/// stay off, so there is one camera and one listener.
/// </summary>
public sealed class OwnerView : Component
{
    protected override void OnFirstFrame()
    {
        bool mine = Get<Replica>() is { } view && view.IsOwnedLocally && view.OwnerPlayer is not null;
        bool firstPerson = Placement.Find(FirstPersonRig.LookObjectName)?.Find(FirstPersonRig.CameraObjectName) is not null;
        if (Placement.Find(CharacterBuilder.EyesName) is { } eyes) eyes.Owner.SetActive(mine && !firstPerson);
        if (!mine) return;
        // Seen from inside, the own body would cover the view: the owner's copy draws none of it.
        // The weapon in hand is drawn in the first-person pass and stays.
        foreach (var box in Owner.GetAllInChildren<BoxRenderer>(includeInactive: true))
            if (box.Owner.Layer != Layers.ViewModel) box.Enabled = false;
    }
}
