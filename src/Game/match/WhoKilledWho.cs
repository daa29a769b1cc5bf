using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The match's event feed, on the object tagged "Network" beside the match controller. Every
/// event (entering, leaving, joining a side, falling, a kill) is announced by the client that knows
/// it with one "networkAddMessage" call to all, sent through the server so that every client,
/// the sender included, shows the same lines in the server's one order. It also makes the local nickname unique in the room and credits the local profile with
/// each kill the local player scores (money and the kill counter, and the gun game step).
/// </summary>
/// <remarks>
/// Lines are checked against the sender the server stamped on the call: a line naming a player as
/// its subject must come from that player, and a "left" line from the master client; anything else
/// is dropped with a log line, so no peer can put words in another player's mouth.
/// </remarks>
public sealed class WhoKilledWho : Component, IMultiplayerEvents
{
    /// <summary>The feed; lines are children of its content area.</summary>
    public UiScrollView? notificationsScrollRect;
    /// <summary>Template of one line: a text element whose height is the line height.</summary>
    public SceneObject? notificationMessageTemplate;
    /// <summary>Last loaded value of the profile kill counter.</summary>
    public static int killsSave;
    public RoomMultiplayerMenu? rmm;

    /// <summary>Line height when the template has no rectangle of its own.</summary>
    public const float DefaultLineHeight = 26f;

    [NotCopied] private readonly List<SceneObject> _lines = new();
    [NotCopied] private readonly List<string> _texts = new();

    private NetworkService? Net => World.Service<NetworkService>();
    private Replica? View => Get<Replica>();

    /// <summary>The texts of the lines shown now, oldest first.</summary>
    public IReadOnlyList<string> Lines => _texts;

    protected override void OnFirstFrame()
    {
        rmm = Get<RoomMultiplayerMenu>() ?? RoomMultiplayerMenu.instance;
        if (Net is not { InRoom: true } net) return;
        string mine = net.LocalMember?.Nickname ?? net.Nickname;
        var others = new List<string>();
        if (net.Room is { } room)
            foreach (var p in room.Players.Values)
                if (!p.IsLocal) others.Add(p.Nickname);
        string unique = FeedLine.UniqueNickname(mine, others, World.Random.Range);
        if (!string.Equals(unique, mine, StringComparison.Ordinal))
        {
            Log.Info($"Nickname '{mine}' is taken in this room; playing as '{unique}'.");
            net.Nickname = unique;
        }
        Announce(unique, "", FeedLine.Connected, "");
    }

    // ---- announcements ----------------------------------------------------------------------

    private void Announce(string killer, string killed, string middleText, string teamName)
    {
        // A spectator puts no line in the feed (the room does not let it call this).
        if (View is not { } view || Net is not { InRoom: true, IsSpectator: false }) return;
        view.Call(RemoteCalls.networkAddMessage, CallTarget.AllViaServer, killer, killed, middleText, teamName);
    }

    private string LocalNickname => rmm.Exists() ? rmm.LocalNickname : Net?.LocalMember?.Nickname ?? "";

    public void PlayerJoinedTeam(string teamName) => Announce(LocalNickname, "", FeedLine.JoinedPrefix + teamName, "");

    public void PlayerFellDown(string playerName) => Announce(playerName, "", FeedLine.FellDown, "");

    public void PlayerLeftRoom(string playerName)
    {
        if (Net is { IsMaster: true }) Announce(playerName, "", FeedLine.Left, "");
    }

    /// <summary>
    /// The local player killed <paramref name="killed"/>: the profile earns the kill money and one on
    /// its kill counter, the gun game moves the local player one weapon along, and the kill is announced.
    /// A kill made after the round was decided is announced but earns nothing.
    /// </summary>
    public void AddKillNotification(string killed)
    {
        bool counts = !rmm.Exists() || rmm.ScoresCount;
        if (counts && ProfileKeys.StoreAvailable)
        {
            killsSave = ProfileKeys.Kills.GetInt();
            // The stored money is the truth at the moment of the event.
            SaveLoad.LoadCurrency();
            SaveLoad.AddCurrency(PlayerConfigSettings.ValuePerKill);
            ProfileKeys.Kills.SetInt(unchecked(killsSave + 1));
        }
        if (counts && rmm.Exists() && GameModes.Is(rmm.gameMode, GameModes.GunGame)) ShotCredit.StepUpGunGame(rmm);
        string team = rmm.Exists() ? rmm.LocalString(PlayerProperties.TeamName) : "";
        Announce(LocalNickname, killed, FeedLine.Killed, team);
    }

    // ---- receiving ------------------------------------------------------------------------------

    [RemoteCall]
    public void networkAddMessage(string killer, string killed, string middleText, string teamName, CallInfo info)
    {
        // Text from another client: one line of bounded length, whatever it sent.
        killer = PlainText.Cut(killer, FeedLine.MaxNameChars);
        killed = PlainText.Cut(killed, FeedLine.MaxNameChars);
        middleText = PlainText.Cut(middleText, FeedLine.MaxMiddleChars);
        teamName = PlainText.Cut(teamName, FeedLine.MaxNameChars);
        if (!SenderMaySay(killer, middleText, info.Sender))
        {
            Log.Warn($"Feed line '{killer} {middleText} {killed}' sent by {info.Sender?.ToString() ?? "nobody"} was dropped.");
            return;
        }
        rmm ??= Get<RoomMultiplayerMenu>() ?? RoomMultiplayerMenu.instance;
        string mode = rmm.Exists() ? rmm.gameMode : "";
        string team1 = rmm.Exists() ? rmm.team_1.teamName : TeamNames.SWAT;
        var (kc, vc) = FeedLine.Colours(mode, teamName, team1,
            rmm.Exists() ? rmm.team_1_Color : TeamColors.Team1, rmm.Exists() ? rmm.team_2_Color : TeamColors.Team2);
        AddLine(FeedLine.Compose(killer, middleText, killed, kc, vc));
        Log.Debug($"Feed: {killer} {middleText} {killed}".TrimEnd());
    }

    /// <summary>A line about a player comes from that player; "left" lines come from the master client.</summary>
    public static bool SenderMaySay(string subject, string middleText, NetPlayer? sender)
    {
        if (sender is null) return false;
        if (string.Equals(middleText, FeedLine.Left, StringComparison.Ordinal)) return sender.IsMaster;
        return string.Equals(subject, sender.Nickname, StringComparison.Ordinal);
    }

    [RemoteCall]
    public void DiedByZombies(string killer, CallInfo info)
    {
        killer = PlainText.Cut(killer, FeedLine.MaxNameChars);
        if (RoomValues.GetString(Net?.Room?.Properties, RoomProperties.GameMode) == GameModes.WaveZombies)
        {
            if (!SenderMaySay(killer, "", info.Sender) && info.Sender is not { IsMaster: true }) return;
            var colour = FeedLine.Hex(rmm.Exists() ? rmm.team_1_Color : TeamColors.Team1);
            AddLine(FeedLine.EatenAliveLine(killer, colour));
        }
        Trim();
    }

    // ---- the feed -----------------------------------------------------------------------------

    /// <summary>How many lines the content area holds: its height over the template's, rounded down (at least one).</summary>
    public int Capacity
    {
        get
        {
            float line = notificationMessageTemplate?.Get<UiRect>()?.Size.Y ?? DefaultLineHeight;
            float area = notificationsScrollRect?.Content?.Size.Y ?? line * 4;
            return Math.Max(1, line > 0f ? (int)MathF.Floor(area / line) : 1);
        }
    }

    private void AddLine(string text)
    {
        var content = notificationsScrollRect?.Content?.Owner;
        if (content is not null && notificationMessageTemplate is not null)
        {
            var line = SceneObject.Spawn(notificationMessageTemplate, content);
            line.SetActive(true);
            if (line.Get<UiText>() is { } t) t.Text = text;
            _lines.Add(line);
        }
        else _lines.Add(null!);
        _texts.Add(text);
        Trim();
    }

    /// <summary>Drops the oldest lines until the feed fits its content area.</summary>
    private void Trim()
    {
        int n = Capacity;
        while (_texts.Count > n)
        {
            var oldest = _lines[0];
            if (oldest is not null && oldest.Exists()) SceneObject.Destroy(oldest);
            _lines.RemoveAt(0);
            _texts.RemoveAt(0);
        }
    }

    // ---- network notifications ----------------------------------------------------------------

    void IMultiplayerEvents.OnMemberDeparted(NetPlayer player)
    {
        string name = player.Nickname;
        if (World.FindByName(name) is { } body) WaveHumanSpectatorManager.instance?.PlayerDied(body);
        InGameUI.instance?.RemoveTarget(name);
        if (Net is { IsMaster: true }) Notify(LocalMessages.PlayerLeftRoom, name);
    }

    void IMultiplayerEvents.OnRoomExited() => Enabled = false;
    void IMultiplayerEvents.OnRoomEntered() => Enabled = true;
    void IMultiplayerEvents.OnRoomHosted() => Enabled = true;
}
