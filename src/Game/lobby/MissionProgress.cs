using Morrowcrate.Game.Profile;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// The offline missions' flags in the profile: absent = locked, false = unlocked, true = completed.
/// Winning a mission marks it completed and opens the next one; a next mission that was already
/// completed keeps its mark, so replaying an earlier mission never takes progress away.
/// </summary>
public static class MissionProgress
{
    public static void Complete(string mapUID, string nextMapUID)
    {
        if (!string.IsNullOrEmpty(mapUID)) ProfileKeys.MissionFlag.SetBool(mapUID, true);
        if (!string.IsNullOrEmpty(nextMapUID) && !ProfileKeys.MissionFlag.GetBool(nextMapUID))
            ProfileKeys.MissionFlag.SetBool(nextMapUID, false);
    }

    public static MissionState StateOf(string uniqueID, bool lockedUnlessFlagged = true) =>
        CreateRoomOffline.StateOf(uniqueID, lockedUnlessFlagged);
}
