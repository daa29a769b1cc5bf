using System.Collections;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

public sealed partial class RoomMultiplayerMenu
{
    [NotCopied] private Comparison<NetPlayer?>? _sortPlayers;

    /// <summary>Refreshes every player's scoreboard row from the shared properties (each fixed step).</summary>
    public void CustomUpdate()
    {
        bool teams = GameModes.IsTeamMode(gameMode);
        bool solo = GameModes.IsFreeForAll(gameMode);
        if (!teams && !solo) return;
        if (GameModes.Is(gameMode, GameModes.ZOMBIES)) team_2.teamName = TeamNames.Zombie;
        var hud = Hud;
        if (hud is null) return;
        foreach (var p in allPlayers)
        {
            if (p is null) continue;
            var props = p.Properties;
            string name = p.Nickname;
            int ping = RoomValues.GetInt(props, PlayerProperties.Ping);
            int kills = RoomValues.GetInt(props, PlayerProperties.Kills);
            int deaths = RoomValues.GetInt(props, PlayerProperties.Deaths);
            string team = RoomValues.GetString(props, PlayerProperties.TeamName);
            if (teams)
            {
                if (team == team_1.teamName) hud.CreateNewItemInTeamsList(SpawnChoice.Team1List, name, ping, kills, deaths);
                else if (team == team_2.teamName) hud.CreateNewItemInTeamsList(SpawnChoice.Team2List, name, ping, kills, deaths);
                else if (team == TeamNames.Spectators) hud.CreateNewItemInTeamsList(SpawnChoice.SpectatorList, name, 0, 0, 0);
                hud.SetTeamScore(team1Score, team2Score);
            }
            else
            {
                if (team == team_1.teamName || team == team_2.teamName) hud.CreateNewItemInTeamsList(SpawnChoice.FreeForAllList, name, ping, kills, deaths);
                else if (team == TeamNames.Spectators) hud.CreateNewItemInTeamsList(SpawnChoice.SpectatorList, name, 0, 0, 0);
                if (allPlayers.Count > 0 && allPlayers[0] is { } first) hud.SetLeadingPlayer(first.Nickname);
            }
        }
        // Members who came to watch are listed as spectators, never on a team, whatever they might claim.
        if (Net is { InRoom: true } net)
            foreach (var p in net.Room!.Players.Values)
                if (p.IsSpectator) hud.CreateNewItemInTeamsList(SpawnChoice.SpectatorList, p.Nickname, 0, 0, 0);
    }

    /// <summary>
    /// Leader order: the player list is rebuilt from the room and sorted highest first ("CurrentGun"
    /// in gun game, "Kills" otherwise).
    /// </summary>
    public void RefreshLeaderOrder()
    {
        var room = Net is { InRoom: true } n ? n.Room : null;
        if (room is null) return;
        // Rebuilt in every mode (not only while the panel is open or in free-for-all), so that players
        // who arrive during a team round get their scoreboard rows on every client too.
        allPlayers.Clear();
        // Spectators are no players: they never lead, never win, never count for a side.
        foreach (var p in room.Players.Values)
            if (!p.IsSpectator && !allPlayers.Contains(p)) allPlayers.Add(p);
        allPlayers.Sort(_sortPlayers ??= SortPlayers);
        // Once the round is decided its winner stays the leader until the restart.
        leadingPlayer = roundEnded && _decidedLeader is not null ? _decidedLeader : allPlayers.Count > 0 ? allPlayers[0]?.Nickname : null;
    }

    /// <summary>
    /// Highest first by "CurrentGun" in gun game and by "Kills" otherwise. A player whose value has
    /// not arrived yet counts as 0 (so a client still loading never leads by accident), and equal
    /// values are ordered by who entered the room first, so every client names the same leader.
    /// </summary>
    public int SortPlayers(NetPlayer? a, NetPlayer? b)
    {
        if (a is null || b is null) return a is null ? (b is null ? 0 : 1) : -1;
        string key = GameModes.Is(gameMode, GameModes.GunGame) ? PlayerProperties.CurrentGun : PlayerProperties.Kills;
        int va = RoomValues.GetInt(a.Properties, key);
        int vb = RoomValues.GetInt(b.Properties, key);
        int byValue = vb.CompareTo(va);
        return byValue != 0 ? byValue : a.ActorNumber.CompareTo(b.ActorNumber);
    }

    /// <summary>The team score mirrors follow the room.</summary>
    public void MirrorTeamScores()
    {
        var room = RoomProps;
        if (room is null) return;
        team1Score = RoomValues.GetInt(room, RoomProperties.Team1Score);
        team2Score = RoomValues.GetInt(room, RoomProperties.Team2Score);
    }

    // ---- leaving ------------------------------------------------------------------------

    /// <summary>Stops the controller's sequences and leaves the room.</summary>
    public void LeaveRoom()
    {
        if (Net is not { IsConnected: true } net) return;
        StopAllSequences();
        net.ExitRoom();
    }

    /// <summary>Pauses the incoming network queue, fades out for a second and loads <paramref name="sceneName"/> in the background.</summary>
    public IEnumerator LoadMap(string sceneName)
    {
        if (fadeDir == 1) yield break;
        if (Net is { } net) net.IncomingPaused = true;
        fadeDir = 1;
        yield return Wait.Seconds(1f);
        if (!World.Scenes.Contains(sceneName) && World.Service<Platform.Hosting.AppLifetime>() is { } app)
        {
            // No menu scene in this build of the game: leaving the match ends the run.
            app.Quit();
            yield break;
        }
        World.Scenes.LoadInBackground(sceneName);
    }
}
