using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Content;

/// <summary>
/// Receiver of "SwapTeams" on the character templates while they carry no health component:
/// the owner's character is replaced at once by one of the new side (no ragdoll, no countdown).
/// A character with a health component handles the message there instead and drops this one.
/// </summary>
public sealed class TeamSwapRespawn : Component
{
    public void SwapTeams(string[] args)
    {
        if (args is not [_, var teamName]) return;
        if (Get<Replica>() is not { IsOwnedLocally: true }) return;
        if (RoomMultiplayerMenu.instance is not { } rmm || !ReferenceEquals(rmm.Player, Owner)) return;
        rmm.SpawnPlayer(teamName, PlayerConfigSettings.FFA_Last_Selected_Character);
    }
}
