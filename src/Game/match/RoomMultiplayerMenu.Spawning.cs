using Morrowcrate.Game.Profile;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

public sealed partial class RoomMultiplayerMenu
{
    /// <summary>Local message that sets the rank icon of a freshly spawned character.</summary>
    public const string SetRankIconMessage = "SetRankIcon";

    /// <summary>
    /// Creates the local character for <paramref name="teamName"/>: the template, spawn points and
    /// scoreboard list follow from the team and the mode; <paramref name="charID"/> is the character
    /// picked for a free-for-all join.
    /// </summary>
    public void SpawnPlayer(string teamName, int charID)
    {
        if (RefusedToSpectator("spawn a character")) return;
        var net = Net;
        if (Player.Exists())
        {
            if (net is not null) net.Despawn(Player); else SceneObject.Destroy(Player);
        }
        if (enableHelper.Exists()) enableHelper.SetActive(true);
        SetLocal(PlayerProperties.TeamName, teamName);

        var choice = SpawnChoice.For(teamName, gameMode, team_1.teamName, team_2.teamName, charID, PlayerConfigSettings.CharacterModelNames.Count);
        if (choice.SpawnsSomething)
        {
            var points = choice.Points switch
            {
                SpawnList.Team1 => team_1.spawnPoints,
                SpawnList.Team2 => team_2.spawnPoints,
                _ => allSpawnPoints,
            };
            var point = PickSpawnPoint(points);
            if (point is null) Log.Warn($"No spawn point for team '{teamName}' in '{World.Scenes.ActiveName}'.");
            else if (net is not { InRoom: true }) Log.Warn("Cannot spawn the local character: not in a room.");
            else
            {
                // The side's usual character, or the one the player picked for that side on the character screen.
                int character = LoadCharAtGamePoint(CharacterPicks.Resolve(World, choice.Character));
                string template = PlayerConfigSettings.CharacterModelName(character) ?? PlayerConfigSettings.CharacterModelNames[character];
                var created = net.Spawn(template, point.Placement.Position, point.Placement.Rotation);
                if (created is not null)
                {
                    Player = created;
                    Playerfind = created;
                    created.Name = LocalNickname;
                    Log.Info($"'{created.Name}' spawned as {template} for {teamName} at {point.Name}.");
                    Hud?.Switch(choice.ScoreboardList, LocalNickname,
                        LocalInt(PlayerProperties.Ping), LocalInt(PlayerProperties.Kills), LocalInt(PlayerProperties.Deaths));
                }
            }
        }
        if (Player.Exists()) Player.NotifyDown(SetRankIconMessage, ProfileKeys.StoreAvailable ? ProfileKeys.MyLevel.GetInt() : 0);
        if (roomCamera.Exists()) roomCamera.SetActive(false);
    }

    /// <summary>A spawn point drawn uniformly from <paramref name="points"/>, skipping removed ones; null when none is left.</summary>
    public SceneObject? PickSpawnPoint(List<SceneObject> points)
    {
        points.RemoveAll(static p => !p.Exists());
        return points.Count == 0 ? null : points[World.Random.Range(0, points.Count)];
    }

    public void JoinTeam1() => JoinTeam(team_1.teamName);

    public void JoinTeam2() => JoinTeam(team_2.teamName);

    private void JoinTeam(string teamName)
    {
        if (RefusedToSpectator("join " + teamName)) return;
        if (!Player.Exists()) SpawnPlayer(teamName, -1);
        else if (!string.Equals(LocalString(PlayerProperties.TeamName), teamName, StringComparison.Ordinal)) SwapTeams(teamName);
        isPaused = false;
        Notify(LocalMessages.PlayerJoinedTeam, teamName);
    }

    /// <summary>Free-for-all and wave joins: a living character dies and respawns; otherwise one is spawned.</summary>
    public void Join(int charID)
    {
        if (RefusedToSpectator("join the battle")) return;
        if (Player.Exists()) SwapTeams(team_1.teamName);
        else SpawnPlayer(team_1.teamName, charID);
        isPaused = false;
        Notify(LocalMessages.PlayerJoinedTeam, TeamNames.FreeForAllJoin);
    }

    /// <summary>Sets the local team and tells the living character to change sides (it dies and respawns).</summary>
    public void SwapTeams(string teamName)
    {
        if (RefusedToSpectator("change sides")) return;
        SetLocal(PlayerProperties.TeamName, teamName);
        if (Player.Exists())
            Player.Notify(LocalMessages.SwapTeams, new[] { LocalNickname, teamName }, Delivery.ReceiverRequired);
    }

    /// <summary>A spectator plays no side: the request is logged and dropped (true).</summary>
    private bool RefusedToSpectator(string what)
    {
        if (!IsSpectating) return false;
        Log.Info($"A spectator does not {what}.");
        return true;
    }

    /// <summary>Makes <paramref name="id"/> the current character and loads its stored costume.</summary>
    public int LoadCharAtGamePoint(int id)
    {
        PlayerConfigSettings.PlayerCharacterModel = id;
        if (ProfileKeys.StoreAvailable) SaveLoad.LoadCharacter(id, false);
        return id;
    }
}
