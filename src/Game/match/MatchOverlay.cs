using Morrowcrate.Game.Bots;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Match;

/// <summary>
/// A plain match overlay drawn with the immediate-mode GUI: the status line (map, mode, players,
/// bots, ping, scores) and, while the team panel is open, the side buttons of the mode (also keys
/// 1, 2 and 3). It stands in for the full HUD in scenes that have none; with
/// <see cref="autoJoin"/> set it joins a side by itself (headless runs).
/// </summary>
public sealed class MatchOverlay : Component
{
    /// <summary>0 waits for the player; 1 or 2 joins that team; 3 joins free-for-all as SWAT.</summary>
    public int autoJoin;

    protected override void OnFrame()
    {
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is null || !rmm.isPaused) return;
        int pick = autoJoin;
        if (pick == 0 && World.Service<InputSystem>() is { } input)
        {
            if (input.WasPressed(Key.Digit1)) pick = 1;
            else if (input.WasPressed(Key.Digit2)) pick = 2;
            else if (input.WasPressed(Key.Digit3)) pick = 3;
        }
        if (pick != 0 && (rmm.Player is null || !rmm.Player.Exists() || autoJoin == 0)) Choose(rmm, pick);
        autoJoin = 0;
    }

    private static void Choose(RoomMultiplayerMenu rmm, int pick)
    {
        if (GameModes.IsTeamMode(rmm.gameMode))
        {
            if (pick == 1) rmm.JoinTeam1();
            else if (pick == 2) rmm.JoinTeam2();
            return;
        }
        // Free-for-all and wave modes: the key picks the character (1 SWAT, 2 Mercenary, 3 Zombie).
        int character = pick switch { 2 => 0, 3 => 2, _ => 1 };
        Profile.PlayerConfigSettings.FFA_Last_Selected_Character = character;
        rmm.Join(character);
    }

    protected override void OnGuiPass()
    {
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is null) return;
        var net = World.Service<NetworkService>();
        int players = net?.Room?.PlayerCount ?? 0;
        int bots = WaveZombieSpectatorManager.instance?.players.Count ?? rmm.aiAlive.Count;
        string status = $"{World.Scenes.ActiveName}  ·  {rmm.gameMode}  ·  players {players}  ·  bots {bots}  ·  ping {net?.RoundTripMs ?? 0} ms";
        Gui.Box(new Rect(8, 8, 560, 30));
        Gui.Label(new Rect(16, 12, 550, 24), status);
        if (GameModes.IsTeamMode(rmm.gameMode))
            Gui.Label(new Rect(16, 40, 550, 24),
                $"<color=#{TeamColors.Team1Hex}>{rmm.team_1.teamName} {rmm.team1Score}</color> : <color=#{TeamColors.Team2Hex}>{rmm.team2Score} {rmm.team_2.teamName}</color>   (to {rmm.maxKills})");
        else if (rmm.leadingPlayer is { } leader)
            Gui.Label(new Rect(16, 40, 550, 24), $"Leading Player ({leader})");
        if (!rmm.isPaused) return;

        float w = 360, h = 170, x = (Gui.ScreenWidth - w) / 2, y = (Gui.ScreenHeight - h) / 2;
        Gui.Box(new Rect(x, y, w, h), "Choose a side");
        if (GameModes.IsTeamMode(rmm.gameMode))
        {
            if (Gui.Button(new Rect(x + 20, y + 50, 150, 40), $"1  {rmm.team_1.teamName}")) Choose(rmm, 1);
            if (Gui.Button(new Rect(x + 190, y + 50, 150, 40), $"2  {rmm.team_2.teamName}")) Choose(rmm, 2);
        }
        else
        {
            if (Gui.Button(new Rect(x + 10, y + 50, 105, 40), $"1  {CharacterNames.SWAT}")) Choose(rmm, 1);
            if (Gui.Button(new Rect(x + 127, y + 50, 105, 40), $"2  {CharacterNames.Mercenary}")) Choose(rmm, 2);
            if (Gui.Button(new Rect(x + 244, y + 50, 105, 40), $"3  {CharacterNames.Zombie}")) Choose(rmm, 3);
        }
        Gui.Label(new Rect(x + 20, y + 110, w - 40, 50), "Tab opens and closes this panel");

        // Who is in the room, from the shared player properties.
        if (net?.Room is not { } room) return;
        float ry = y + h + 10;
        Gui.Box(new Rect(x, ry, w, 26 + 22 * room.PlayerCount));
        Gui.Label(new Rect(x + 10, ry + 2, w - 20, 22), "<b>Player</b>");
        Gui.Label(new Rect(x + 180, ry + 2, 180, 22), "<b>Team   K   D   Ping</b>");
        foreach (var p in room.Players.Values)
        {
            ry += 22;
            var props = p.Properties;
            Gui.Label(new Rect(x + 10, ry + 2, 170, 22), p.Nickname);
            Gui.Label(new Rect(x + 180, ry + 2, 180, 22),
                $"{RoomValues.GetString(props, PlayerProperties.TeamName)}   {RoomValues.GetInt(props, PlayerProperties.Kills)}   {RoomValues.GetInt(props, PlayerProperties.Deaths)}   {RoomValues.GetInt(props, PlayerProperties.Ping)}");
        }
    }
}
