using System.Globalization;
using System.Text;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The in-match chat: Return or T opens the input line (the team panel opens with it, so the
/// character stands still), Return sends the line to every client, Escape cancels it; received
/// lines scroll in a list, the sender's name in its team's colour.
/// </summary>
/// <remarks>
/// The sender shown is the one the server stamped on the call and its colour comes from that
/// player's "TeamName" property, never from what the sending client wrote. Names and text go
/// through <see cref="PlainText.Of"/>, so a typed markup tag shows as typed; a line is cut to
/// <see cref="MaxLineLength"/> characters and control characters become blanks. The server limits
/// how fast one client may send lines; a client over the rate is told to wait.
/// </remarks>
public sealed class MultiplayerChat : Component, IMultiplayerEvents
{
    private static readonly WorldSingleton<MultiplayerChat> Instances = new();

    /// <summary>The live chat of the current world.</summary>
    public static MultiplayerChat? SP { get => Instances.Value; set => Instances.Value = value; }

    public const int MaxLineLength = 120;
    public const float DefaultLineHeight = 24f;
    public const string SlowDownNote = "You are sending messages too fast. Wait a moment.";
    /// <summary>Backdrop of the received lines while the line is typed over the open team panel.</summary>
    public static readonly Rgba TypingBackdrop = new(10, 12, 18, 225);

    public UiScrollView? chatScrollRect;
    public UiInputField? chatInputField;
    public SceneObject? chatMessageTemplate;
    public bool wasSelectedLastFrame;

    [NotCopied] private readonly List<SceneObject> _lines = new();
    [NotCopied] private readonly List<string> _texts = new();
    [NotCopied] private bool _submitted;
    [NotCopied] private long _editEndedFrame = -1;

    private NetworkService? Net => World.Service<NetworkService>();
    private Replica? View => Get<Replica>();

    /// <summary>Every line shown, oldest first, as its markup.</summary>
    public IReadOnlyList<string> Lines => _texts;

    /// <summary>
    /// True while the input line has the keyboard, and in the frame its edit ended: other keys
    /// (Escape for the panel, the side keys) are the chat's then.
    /// </summary>
    public bool HoldsKeyboard => chatInputField is { IsEditing: true } || _editEndedFrame == World.Clock.FrameCount;

    protected override void OnCreated()
    {
        Instances.Set(World, this);
        if (Net is not { InRoom: true }) Enabled = false;
        if (chatInputField is { } field)
        {
            field.MaxLength = MaxLineLength;
            field.Submitted += _ => _submitted = true;
            field.EditEnded += _ => _editEndedFrame = World.Clock.FrameCount;
            field.Owner.SetActive(false);
        }
    }

    protected override void OnRemoved() => Instances.Clear(World, this);

    /// <summary>
    /// The received lines sit at the left, where the open team panel has its first team's column and
    /// join button. While the panel is open they are hidden, so they neither cover its buttons nor
    /// take their clicks; while a line is typed (the panel opens with it) they show over a backdrop.
    /// </summary>
    protected override void OnAfterFrame()
    {
        if (chatScrollRect?.Owner is not { } lines) return;
        bool typing = chatInputField is { IsEditing: true };
        bool panelOpen = InGameUI.instance?.Parent is { } panel && panel.ActiveInHierarchy;
        bool show = typing || !panelOpen;
        if (lines.ActiveSelf != show) lines.SetActive(show);
        if (lines.Get<UiPanel>() is { } backdrop) backdrop.Colour = typing ? TypingBackdrop : Rgba.Clear;
    }

    /// <summary>Whether the received lines are on the screen.</summary>
    public bool LinesShown => chatScrollRect?.Owner is { } lines && lines.ActiveInHierarchy;

    protected override void OnFrame()
    {
        var field = chatInputField;
        if (field is null) return;
        bool editing = field.IsEditing;
        var rmm = RoomMultiplayerMenu.instance;
        if (editing && !wasSelectedLastFrame)
        {
            wasSelectedLastFrame = true;
            return;
        }
        if (!editing && !wasSelectedLastFrame)
        {
            var input = ControlSettings.InputOf(World);
            if (input is not null && input.WasButtonPressed(ControlActions.Chat) && _editEndedFrame != World.Clock.FrameCount)
            {
                field.Owner.SetActive(true);
                if (rmm is not null) rmm.isPaused = true;
                _submitted = false;
                field.Activate();
            }
            else wasSelectedLastFrame = false;
            return;
        }
        if (!editing && wasSelectedLastFrame)
        {
            // The edit has just ended: Return sends, Escape (or a click elsewhere) drops the line.
            // Through the server: the sender sees its line in the room's one order, and not at all when the server drops it.
            if (_submitted) SendChat(CallTarget.AllViaServer);
            else field.SetTextWithoutNotify("");
            _submitted = false;
            field.Deactivate();
            field.Owner.SetActive(false);
            if (rmm is not null) rmm.isPaused = false;
        }
        wasSelectedLastFrame = editing;
    }

    /// <summary>Sends the input line's text (nothing when it is empty) with the local player's team, and empties the line.</summary>
    public void SendChat(CallTarget target)
    {
        var field = chatInputField;
        if (field is null || field.Text.Length == 0) return;
        string text = " " + field.Text;
        field.SetTextWithoutNotify("");
        string team = RoomValues.GetString(Net?.LocalMember?.Properties, PlayerProperties.TeamName);
        if (View is { } view && Net is { InRoom: true }) view.Call(RemoteCalls.SendChatMessage, target, text, team);
    }

    [RemoteCall]
    public void SendChatMessage(string text, string teamName, CallInfo info)
    {
        if (info.Sender is not { } sender)
        {
            Log.Warn("A chat line without a sender was dropped.");
            return;
        }
        // The colour follows the team the room knows for the sender (its "TeamName" as the server
        // relayed it, which it sets before it can chat), never the team written in the call: a
        // sender with no team known is coloured as no first-team player. A spectator has no team.
        string team = sender.IsSpectator ? TeamNames.Spectators : RoomValues.GetString(sender.Properties, PlayerProperties.TeamName, "");
        AddMessage("  " + DisplayText(sender) + ": ", text ?? "", team);
    }

    /// <summary>
    /// How a sender is named: "'" + nickname + "'" then " " for a player in the room or " (inactive)"
    /// for one who has left, then "(master)" for the master client and "(spectator)" for a spectator; "#" and the two-digit actor
    /// number stand in for a missing nickname.
    /// </summary>
    public static string DisplayText(NetPlayer player)
    {
        var sb = new StringBuilder();
        if (string.IsNullOrEmpty(player.Nickname)) sb.Append('#').Append(player.ActorNumber.ToString("00", CultureInfo.InvariantCulture));
        else sb.Append('\'').Append(player.Nickname).Append('\'');
        sb.Append(player.Room is null ? " (inactive)" : " ");
        if (player.IsMaster) sb.Append("(master)");
        if (player.IsSpectator) sb.Append("(spectator)");
        return sb.ToString();
    }

    /// <summary>The line's markup: the name in the team colour (first team yellow, any other red), the text in white.</summary>
    public static string Format(string name, string text, string teamName, string firstTeamName)
    {
        string colour = string.Equals(teamName, firstTeamName, StringComparison.Ordinal) ? TeamColors.Team1Hex : TeamColors.Team2Hex;
        return "<color=#" + colour + ">" + PlainText.Of(Clean(name, 64)) + "</color><color=white>" + PlainText.Of(Clean(text, MaxLineLength + 1)) + "</color>";
    }

    /// <summary>Cuts <paramref name="s"/> to <paramref name="max"/> characters and turns control characters (line breaks) into blanks.</summary>
    public static string Clean(string s, int max) => PlainText.Cut(s, max);

    public void AddMessage(string name, string text, string teamName)
    {
        string first = RoomMultiplayerMenu.instance?.team_1.teamName is { Length: > 0 } t ? t : TeamNames.SWAT;
        Append(Format(name, text, teamName, first));
    }

    /// <summary>Adds a line from the template under the content area, then drops the oldest ones that no longer fit.</summary>
    private void Append(string line)
    {
        var content = chatScrollRect?.Content?.Owner;
        if (content is not null && chatMessageTemplate is not null)
        {
            var o = SceneObject.Spawn(chatMessageTemplate, content);
            o.SetActive(true);
            if (o.Get<UiText>() is { } label) label.Text = line;
            _lines.Add(o);
        }
        else _lines.Add(null!);
        _texts.Add(line);
        int n = Capacity;
        while (_texts.Count > n)
        {
            if (_lines[0] is { } oldest && oldest.Exists()) SceneObject.Destroy(oldest);
            _lines.RemoveAt(0);
            _texts.RemoveAt(0);
        }
    }

    /// <summary>Lines the content area holds: its height over the line height, rounded down.</summary>
    public int Capacity
    {
        get
        {
            float line = chatMessageTemplate?.Get<UiRect>()?.Size.Y ?? DefaultLineHeight;
            float area = chatScrollRect?.Content?.Size.Y ?? line * 6;
            return Math.Max(1, line > 0f ? (int)MathF.Floor(area / line) : 1);
        }
    }

    /// <summary>The server dropped a line for coming too fast: only this client is told.</summary>
    void IMultiplayerEvents.OnCallThrottled(string method, double retryAfterSeconds)
    {
        if (!string.Equals(method, RemoteCalls.SendChatMessage, StringComparison.Ordinal)) return;
        AddNote(SlowDownNote);
    }

    private void AddNote(string note) => Append("<color=#A0A0A0>  " + PlainText.Of(note) + "</color>");

    void IMultiplayerEvents.OnRoomExited() => Enabled = false;
    void IMultiplayerEvents.OnRoomEntered() => Enabled = true;
    void IMultiplayerEvents.OnRoomHosted() => Enabled = true;
}
