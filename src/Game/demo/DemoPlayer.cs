using System.Globalization;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Match;
using Morrowcrate.Net.Demo;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Demo;

/// <summary>
/// Plays a demo in the window without a server. It opens the file (a demo of another version, or
/// one that is not a demo, is refused with the reason on screen), hands it to the network service,
/// and when the recorded room is "joined" loads its map as a join does; the match scene then shows
/// the recording to a viewer who plays no part, through the spectator camera (follow any player,
/// or fly free). A bar at the bottom pauses, changes the speed (0.25× to 4×) and seeks by dragging
/// the timeline; a far seek joins the room again at the keyframe before the target, reloading the
/// map. It lives across the scene loads of one playback and goes when the viewer leaves.
/// </summary>
public sealed class DemoPlayer : Component, IMultiplayerEvents
{
    public string path = "";
    public string gameVersion = "2.0";
    /// <summary>Where a viewer goes on leaving, or when the demo cannot be played.</summary>
    public string menuScene = RoomMultiplayerMenu.MainSceneName;
    /// <summary>Draw the bar (headless runs and tests may leave it off).</summary>
    public bool showBar = true;
    /// <summary>Quit the program when the demo cannot be played (a headless --play).</summary>
    public bool quitOnFailure;

    [NotCopied] private DemoPlayback? _playback;
    [NotCopied] private double? _dragMs;
    [NotCopied] private string? _seekingTo;
    [NotCopied] private bool _mapRequested;
    [NotCopied] private readonly System.Diagnostics.Stopwatch _seekWatch = new();
    [NotCopied] private float _scaleBefore = 1f;
    [NotCopied] private GuiStyle? _text, _small, _button, _centred, _centredWrap;

    /// <summary>Why the demo cannot be played, or null.</summary>
    public string? Failure { get; private set; }
    public DemoPlayback? Playback => _playback;
    /// <summary>Times the recorded room was joined (the first time and after every far seek).</summary>
    public int Joins { get; private set; }
    /// <summary>True while a join's map is loading (the first one, or after a far seek).</summary>
    public bool Loading { get; private set; }

    private NetworkService Net => NetworkService.Of(World);

    protected override void OnCreated() => Owner.KeepAcrossSceneLoads();

    protected override void OnFirstFrame()
    {
        ControlSettings.InputOf(World);
        _scaleBefore = World.Clock.Scale;
        Open();
    }

    private void Open()
    {
        string name = System.IO.Path.GetFileName(path);
        try
        {
            var reader = DemoReader.Open(path, gameVersion);
            if (!KnownMaps.IsKnown(World, reader.Header.Map))
            {
                reader.Dispose();
                Fail($"The demo '{name}' was recorded on the map '{Morrowcrate.Net.Server.LogText.Of(reader.Header.Map)}', which this game does not have.");
                return;
            }
            _playback = new DemoPlayback(reader);
            if (reader.Problem is { } p) Log.Warn($"The demo '{name}' plays only to {DemoReader.FormatTime(reader.DurationMs)}: {p}.");
            Net.StartPlayback(_playback);
        }
        catch (DemoRefusedException e) { Fail(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail($"The demo '{name}' cannot be opened: {e.Message}");
        }
    }

    private void Fail(string why)
    {
        Failure = why;
        Log.Error(why);
        if (quitOnFailure) World.Service<AppLifetime>()?.Quit(1);
    }

    // ---- the recorded room ----------------------------------------------------------------

    void IMultiplayerEvents.OnRoomEntered()
    {
        if (_playback is null || !Net.IsPlayingBack) return;
        string map = _playback.Header.Map;
        Joins++;
        Loading = true;
        _mapRequested = true;
        // As a join does: the queue waits while the map loads; the match controller lets it go.
        Net.IncomingPaused = true;
        World.Scenes.LoadInBackground(map);
    }

    void IMultiplayerEvents.OnRoomExited()
    {
        // The viewer left (the bar's Leave, or the panel's): the match controller goes to the menu.
        if (_playback is null) return;
        _playback = null;
        World.Clock.Scale = _scaleBefore;
        SceneObject.Destroy(Owner);
    }

    /// <summary>Leaves the demo for the menu.</summary>
    public void Leave()
    {
        World.Clock.Scale = _scaleBefore;
        if (_playback is not null && Net.IsPlayingBack) { Net.StopPlayback(); return; }
        _playback = null;
        World.Scenes.LoadInBackground(menuScene);
        SceneObject.Destroy(Owner);
    }

    /// <summary>Shows the recording at <paramref name="targetMs"/> (recorded server time).</summary>
    public void SeekTo(double targetMs)
    {
        if (_playback is null || !Net.IsPlayingBack) return;
        if (Loading) return; // one join at a time: the next seek waits for this one's map
        if (Net.SeekPlayback(targetMs))
        {
            _seekingTo = DemoReader.FormatTime(_playback.PositionMs - _playback.StartMs);
            _seekWatch.Restart();
            Loading = true;
        }
    }

    // ---- every frame --------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (_playback is not { } p || !Net.IsPlayingBack) return;
        if (Loading && _mapRequested && RoomMultiplayerMenu.instance is { } rmm && rmm.Exists() && rmm.IsLive && !Net.IncomingPaused)
        {
            Loading = false;
            _mapRequested = false;
            if (_seekingTo is { } to) Log.Info($"Demo: the seek to {to} took {_seekWatch.Elapsed.TotalMilliseconds:0} ms (scene and catching up).");
            _seekingTo = null;
        }
        var input = ControlSettings.InputOf(World);
        if (input is not null && !Loading)
        {
            if (input.WasButtonPressed(DemoControls.Pause)) p.Paused = !p.Paused;
            if (input.WasButtonPressed(DemoControls.Faster)) p.Speed *= 2;
            if (input.WasButtonPressed(DemoControls.Slower)) p.Speed /= 2;
            if (input.WasButtonPressed(DemoControls.Back)) SeekTo(p.PositionMs - DemoControls.StepMs);
            if (input.WasButtonPressed(DemoControls.Forward)) SeekTo(p.PositionMs + DemoControls.StepMs);
            // A drag of the timeline seeks once, when the button is let go.
            if (_dragMs is { } target && !input.IsHeld(MouseButton.Left)) { _dragMs = null; SeekTo(target); }
        }
        // The world runs at the demo's speed: ragdolls, shots and clips keep pace with the recorded moves.
        // At the end it runs on (ragdolls settle, boards refresh); nothing more arrives.
        World.Clock.Scale = p.Paused || Loading ? 0f : (float)p.Speed;
    }

    protected override void OnRemoved()
    {
        if (World.Clock.Scale != _scaleBefore && _playback is not null) World.Clock.Scale = _scaleBefore;
    }

    // ---- the bar ------------------------------------------------------------------------------

    protected override void OnGuiPass()
    {
        if (!showBar) return;
        _text ??= new GuiStyle("DemoText") { FontSize = 18, Alignment = TextAlign.Left, Normal = new GuiStyleState { TextColour = new Rgba(240, 240, 240, 255) } };
        _small ??= new GuiStyle("DemoSmall") { FontSize = 14, Alignment = TextAlign.Left, Normal = new GuiStyleState { TextColour = new Rgba(210, 214, 222, 230) } };
        _button ??= new GuiStyle("DemoButton") { FontSize = 16, Alignment = TextAlign.Center, Normal = new GuiStyleState { TextColour = new Rgba(250, 250, 250, 255), Fill = new Rgba(52, 64, 84, 235) },
            Hover = new GuiStyleState { TextColour = new Rgba(255, 255, 255, 255), Fill = new Rgba(74, 92, 122, 245) } };
        _centred ??= Centred(_text);
        _centredWrap ??= Centred(_text, wrap: true);
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        if (Failure is { } why)
        {
            var box = new Rect(w / 2 - 320, h / 2 - 80, 640, 160);
            Gui.FillRect(box, new Rgba(20, 26, 36, 235));
            Gui.Label(new Rect(box.X + 20, box.Y + 16, box.Width - 40, 90), why, _centredWrap);
            if (Gui.Button(new Rect(box.X + box.Width / 2 - 90, box.Y + 110, 180, 36), "Back to the menu", _button)) Leave();
            return;
        }
        if (_playback is not { } p) return;
        float barH = 86, top = h - barH;
        Gui.FillRect(new Rect(0, top, w, barH), new Rgba(14, 18, 26, 200));
        // First line: who is watched (the spectator camera's caption) and the keys.
        var cam = SpectatorCameraInScene();
        string caption = Loading ? (_seekingTo is { } s ? $"Seeking to {s} …" : "Loading the match …") : cam?.Caption ?? "";
        Gui.Label(new Rect(16, top + 4, w * 0.45f, 26), caption, _text);
        var input = ControlSettings.InputOf(World);
        string keys = input is null ? "" : $"{Key(input, DemoControls.Pause)} pause   {Key(input, DemoControls.Slower)} {Key(input, DemoControls.Faster)} speed   "
            + $"{Key(input, DemoControls.Back)} {Key(input, DemoControls.Forward)} 10 s"
            + (cam is null ? "" : $"   {Key(input, SpectatorControls.Next)} {Key(input, SpectatorControls.Previous)} players   {Key(input, SpectatorControls.FreeCamera)} free camera")
            + "   Esc mouse";
        Gui.Label(new Rect(w * 0.45f, top + 4, w * 0.55f - 16, 26), keys, _small);

        // Second line: pause, speed, the timeline, the time, leave.
        float y = top + 40;
        if (Gui.Button(new Rect(16, y, 86, 34), p.Paused ? "Play" : "Pause", _button)) p.Paused = !p.Paused;
        if (Gui.Button(new Rect(108, y, 34, 34), "-", _button)) p.Speed /= 2;
        Gui.Label(new Rect(146, y, 56, 34), SpeedText(p.Speed), _centred);
        if (Gui.Button(new Rect(204, y, 34, 34), "+", _button)) p.Speed *= 2;
        float lineX = 256, lineW = Math.Max(100, w - lineX - 16 - 150 - 110);
        var line = new Rect(lineX, y + 8, lineW, 18);
        double shown = _dragMs ?? p.PositionMs;
        float at = (float)(p.Reader.DurationMs <= 0 ? 0 : (shown - p.StartMs) / p.Reader.DurationMs);
        float moved = Gui.HorizontalSlider(line, at, 0f, 1f);
        if (MathF.Abs(moved - at) > 1e-5f && !Loading)
            _dragMs = p.StartMs + moved * p.Reader.DurationMs;
        Gui.Label(new Rect(lineX + lineW + 12, y, 150, 34), $"{DemoReader.FormatTime(shown - p.StartMs)} / {DemoReader.FormatTime(p.Reader.DurationMs)}", _text);
        if (Gui.Button(new Rect(w - 16 - 100, y, 100, 34), "Leave", _button)) Leave();
        // The end, or the point where a damaged file stops.
        string? note = p.StoppedBecause ?? (p.AtEnd ? "End of the demo." : null);
        if (note is not null)
        {
            var nb = new Rect(w / 2 - 360, top - 44, 720, 36);
            Gui.FillRect(nb, new Rgba(90, 30, 24, 220));
            Gui.Label(nb, note, _centred);
        }
    }

    private SpectatorCamera? SpectatorCameraInScene()
    {
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is null || !rmm.Exists()) return null;
        var cam = rmm.spectatorCamera;
        if (cam is not null && cam.Enabled) { cam.showHud = false; return cam; }
        return null;
    }

    private static GuiStyle Centred(GuiStyle style, bool wrap = false)
    {
        var c = style.Clone();
        c.Alignment = TextAlign.Center;
        c.WordWrap = wrap;
        return c;
    }

    /// <summary>A button's binding in a few characters, for the bar's line of keys.</summary>
    private static string Key(InputSystem input, string button) => string.Join("/", input.DescribeButton(button).Split('/').Select(static k => k switch
    {
        "LeftBracket" => "[",
        "RightBracket" => "]",
        "Left mouse" => "LMB",
        "Right mouse" => "RMB",
        "Middle mouse" => "MMB",
        _ => k,
    }));

    public static string SpeedText(double speed) => speed.ToString(speed < 1 ? "0.##" : "0.#", CultureInfo.InvariantCulture) + "×";
}
