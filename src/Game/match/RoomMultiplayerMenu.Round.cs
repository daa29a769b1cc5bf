using System.Collections;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

public sealed partial class RoomMultiplayerMenu
{
    /// <summary>Seconds the end message stays before the restart.</summary>
    public const float EndMessageSeconds = 5f;
    /// <summary>Seconds into the end message at which the round's result is recorded (late messages have arrived).</summary>
    public const float ResultSettleSeconds = 2.5f;

    /// <summary>Finished rounds kept in <see cref="roundResults"/>: the newest, since a room can play on for hours.</summary>
    public const int RoundResultsKept = 20;
    /// <summary>The newest rounds this client saw end (at most <see cref="RoundResultsKept"/>), oldest first.</summary>
    public readonly List<RoundResult> roundResults = new();
    /// <summary>Rounds this client saw end, all of them (the number of the newest result).</summary>
    public int roundsRecorded;
    /// <summary>Restarts this client has completed.</summary>
    public int roundsRestarted;

    /// <summary>The shared state the round check reads now.</summary>
    public RoundRules.State RoundState()
    {
        var leader = allPlayers.Count > 0 ? allPlayers[0] : null;
        int? kills = leader is not null && RoomValues.TryGetInt(leader.Properties, PlayerProperties.Kills, out int k) ? k : null;
        int? gun = leader is not null && RoomValues.TryGetInt(leader.Properties, PlayerProperties.CurrentGun, out int g) ? g : null;
        return new RoundRules.State(gameMode, Net is { Offline: true }, leader?.Nickname, kills, gun, gunGameWeapons.Count,
            team1Score, team2Score, maxKills, team_1.teamName, team_2.teamName);
    }

    /// <summary>The status line and end check of each fixed step, then the end panel.</summary>
    public void RoundLogic()
    {
        if (delayAction) return;
        if (Net is not { InRoom: true }) return;
        var check = RoundRules.Check(RoundState());
        if (check.Status is { } status) Hud?.SetRoundTime(status);
        if (check.Ends) EndRound();
        if (roundEnded) Hud?.SetGameEnded(finalText);
    }

    /// <summary>
    /// The end check at the moment a counter the rounds are decided by changes. Property changes
    /// arrive in the server's one order and each is applied before it is reported, so every client
    /// decides the round at the same change, with the same leader and the same scores, however the
    /// changes fall into frames.
    /// </summary>
    private void CheckRoundAtChange()
    {
        if (delayAction || roundEnded || Net is not { InRoom: true }) return;
        RefreshLeaderOrder();
        MirrorTeamScores();
        if (RoundRules.Check(RoundState()).Ends) EndRound();
    }

    void IMultiplayerEvents.OnMemberPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(PlayerProperties.Kills) || changed.ContainsKey(PlayerProperties.CurrentGun)) CheckRoundAtChange();
    }

    void IMultiplayerEvents.OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(RoomProperties.Team1Score) || changed.ContainsKey(RoomProperties.Team2Score)) CheckRoundAtChange();
    }

    /// <summary>The leader and the team scores at the moment the round was decided.</summary>
    [NotCopied] private string? _decidedLeader;
    [NotCopied] private (int Team1, int Team2) _decidedScores;

    /// <summary>
    /// Whether kills, deaths and scores count now: not from the moment the round is decided until
    /// the restart has brought everyone back.
    /// </summary>
    public bool ScoresCount => !roundEnded;

    /// <summary>Ends the round once: the local outcome goes to the profile with its sound, then the end sequence starts.</summary>
    public void EndRound()
    {
        currentRoundTime = 0f;
        if (roundEnded) return;
        _decidedLeader = leadingPlayer;
        _decidedScores = (team1Score, team2Score);
        string roomMode = RoomValues.GetString(RoomProps, RoomProperties.GameMode);
        // A spectator is on no side: it gets neither "Win" nor "Lose".
        string localTeam = IsSpectating ? TeamNames.Spectators : LocalString(PlayerProperties.TeamName);
        var outcome = RoundRules.Outcome(roomMode, team1Score, team2Score, localTeam,
            team_1.teamName, team_2.teamName, LocalNickname, leadingPlayer);
        var sounds = Audio.instance;
        var at = (Player.Exists() ? Player : Owner).Placement.Position;
        switch (outcome)
        {
            case RoundOutcome.Draw:
                if (sounds?.DrawSound is { } draw) sounds.PlaySound(draw, 1f, at, ignoreMaxAudio: true);
                break;
            case RoundOutcome.Win:
                if (sounds?.WinSound is { } win) sounds.PlaySound(win, 1f, at, ignoreMaxAudio: true);
                if (ProfileKeys.StoreAvailable) { Win = ProfileKeys.Win.GetInt(); ProfileKeys.Win.SetInt(unchecked(Win + 1)); }
                break;
            case RoundOutcome.Lose:
                if (sounds?.LoseSound is { } lose) sounds.PlaySound(lose, 1f, at, ignoreMaxAudio: true);
                if (ProfileKeys.StoreAvailable) { Lose = ProfileKeys.Lose.GetInt(); ProfileKeys.Lose.SetInt(unchecked(Lose + 1)); }
                break;
        }
        Log.Info($"Round over in {roomMode}: {outcome} for '{LocalNickname}' (scores {team1Score}:{team2Score}, leader '{leadingPlayer}').");
        roundEnded = true;
        StartSequence(RoundEnded(outcome));
    }

    /// <summary>The end message, the mission flags offline, the wait, then the restart (or leaving, offline).</summary>
    public IEnumerator RoundEnded(RoundOutcome outcome = RoundOutcome.None)
    {
        if (!roundEnded) { finalText = ""; yield break; }
        gameMode = RoomValues.GetString(RoomProps, RoomProperties.GameMode);
        var (score1, score2) = _decidedScores;
        finalText = RoundRules.FinalText(gameMode, score1, score2, team_1.teamName, team_2.teamName, _decidedLeader, finalText);
        bool offline = Net is { Offline: true };
        if (offline)
        {
            finalText = RoundRules.MissionCompleted;
            RecordMissionCompleted(mapUID, nextMapUID);
        }
        yield return Wait.Seconds(ResultSettleSeconds);
        roundsRecorded++;
        roundResults.Add(SnapshotRound(outcome));
        if (roundResults.Count > RoundResultsKept) roundResults.RemoveAt(0);
        yield return Wait.Seconds(EndMessageSeconds - ResultSettleSeconds);
        if (offline)
        {
            if (InGameUI.instance is { } hud && hud.World == World) hud.Disconnect();
            else LeaveRoom();
        }
        else StartSequence(Restart());
    }

    /// <summary>
    /// Marks a finished mission completed and unlocks the next one. The next mission's flag is only
    /// created (as unlocked, not completed) when it does not exist yet, so finishing a mission again
    /// never takes away the completion of the one after it.
    /// </summary>
    public static void RecordMissionCompleted(string mapUID, string nextMapUID)
    {
        if (!ProfileKeys.StoreAvailable) return;
        if (!string.IsNullOrEmpty(mapUID)) ProfileKeys.MissionFlag.SetBool(mapUID, true);
        if (!string.IsNullOrEmpty(nextMapUID) && !ProfileKeys.MissionFlag.Has(nextMapUID)) ProfileKeys.MissionFlag.SetBool(nextMapUID, false);
        // A won level of the level select opens the next one there.
        if (Frontend.LevelSelectScene.LevelOf(mapUID) is > 0 and var level) Frontend.LevelManagerLock.LevelWon(level);
    }

    private RoundResult SnapshotRound(RoundOutcome outcome)
    {
        var lines = new List<RoundPlayerLine>();
        if (Net?.Room is { } room)
            foreach (var p in room.Players.Values.Where(static p => !p.IsSpectator).OrderBy(static p => p.ActorNumber))
                lines.Add(new RoundPlayerLine(p.Nickname, RoomValues.GetString(p.Properties, PlayerProperties.TeamName),
                    RoomValues.GetInt(p.Properties, PlayerProperties.Kills), RoomValues.GetInt(p.Properties, PlayerProperties.Deaths)));
        // The team scores are the deciding ones; nothing counts after them, and the player lines are
        // taken once the end has settled, so that the deciding kill's death is among them.
        return new RoundResult(roundsRecorded, gameMode, finalText, outcome, _decidedScores.Team1, _decidedScores.Team2, lines);
    }

    /// <summary>
    /// Every client restarts together: counters are reset, the master client stamps a new reference
    /// time and zeroes the team scores, the others wait for that stamp; then the local character is
    /// replaced on the side it played.
    /// </summary>
    public IEnumerator Restart()
    {
        finalText = "";
        if (roundResults.Count > 0)
            roundResults[^1] = roundResults[^1] with { OwnKills = LocalInt(PlayerProperties.Kills), OwnDeaths = LocalInt(PlayerProperties.Deaths) };
        SetLocal(PlayerProperties.Kills, 0);
        SetLocal(PlayerProperties.Deaths, 0);
        _ownKillsThisRound = 0;
        currentGun = 0;
        while (true)
        {
            var net = Net;
            if (net is not { InRoom: true }) break;
            if (net.IsMaster)
            {
                referenceTime = (float)net.ServerTime;
                SetRoom(RoomProperties.RefTime, referenceTime);
                SetRoom(RoomProperties.Team1Score, 0);
                SetRoom(RoomProperties.Team2Score, 0);
                break;
            }
            // A client that became master while waiting does the master's part itself.
            float stamp = RoomValues.GetFloat(RoomProps, RoomProperties.RefTime);
            if (stamp != referenceTime) { referenceTime = stamp; break; }
            yield return null;
        }
        if (Player.Exists())
        {
            if (Net is { InRoom: true } n) n.Despawn(Player); else SceneObject.Destroy(Player);
        }
        yield return Wait.Seconds(0.2f);
        var room = RoomProps;
        // A spectator is brought back to nothing: it watches the next round as it did this one.
        if (room is not null && room.ContainsKey(RoomProperties.GameMode) && !IsSpectating)
        {
            string mode = RoomValues.GetString(room, RoomProperties.GameMode);
            string team = LocalString(PlayerProperties.TeamName);
            if (GameModes.IsFreeForAll(mode))
            {
                // A character already back (a team button during the wait) is kept: joining again would kill it.
                if (team != TeamNames.Spectators && !Player.Exists()) Join(PlayerConfigSettings.FFA_Last_Selected_Character);
            }
            else if (GameModes.IsTeamMode(mode))
            {
                if (team == team_1.teamName) JoinTeam1();
                else if (team == team_2.teamName) JoinTeam2();
            }
        }
        roundEnded = false;
        currentRoundTime = roundDuration;
        roundsRestarted++;
        Log.Info($"Round restarted ({roundsRestarted}) for '{LocalNickname}'.");
    }
}
