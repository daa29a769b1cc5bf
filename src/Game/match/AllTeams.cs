using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>A team record of the match controller: the team's name and its spawn points.</summary>
public sealed class AllTeams
{
    public string teamName = "";
    /// <summary>Spawn point objects; their placement gives position and rotation.</summary>
    public List<SceneObject> spawnPoints = new();
}
