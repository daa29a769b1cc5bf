using Morrowcrate.Net.Client;
using Morrowcrate.Net.Demo;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Networking;

public sealed partial class NetworkService
{
    private DemoRecorderOptions? _recording;
    private DemoRecorder? _recorder;
    private readonly LateJoinCalls _lateJoin = new();
    private readonly List<ILateJoinState> _lateJoinScratch = new();

    // ---- playback ------------------------------------------------------------------------------

    /// <summary>The demo being played back instead of a server, or null.</summary>
    public DemoPlayback? Playback { get; private set; }

    /// <summary>True while a demo plays: the room is a recording, this client only watches it and sends nothing.</summary>
    public bool IsPlayingBack => Playback is not null;

    /// <summary>
    /// Plays <paramref name="playback"/> instead of a server session: the client "connects" and joins
    /// the recorded room as its viewer (notifications follow between frames as for a real room),
    /// and the recorded frames arrive as the playback clock reaches them. The service owns the
    /// playback from here on.
    /// </summary>
    public void StartPlayback(DemoPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        // A demo watched is not recorded; recording (if on) goes on with the next connection after it.
        _recorder?.Dispose();
        _recorder = null;
        if (_offline) StopOffline();
        _client.Dispose();
        DropInstantiated();
        if (!ReferenceEquals(Playback, playback)) Playback?.Dispose();
        Playback = playback;
        _client = playback.CreateSession(new ClientOptions { AppVersion = Settings.AppVersion, Nickname = DemoFormat.ViewerName });
        Log.Info($"Playing the demo '{playback.Reader.Path}' ({playback.Header.Mode} on {playback.Header.Map}, {DemoReader.FormatTime(playback.Reader.DurationMs)}).");
    }

    /// <summary>
    /// Moves the demo to <paramref name="targetMs"/> (recorded server time). A seek the current
    /// session can reach by running on only moves the clock (false). Otherwise (true) the session
    /// is replaced by one that joins the room at the keyframe before the target: every object is
    /// dropped without a room-left notification, and the room-entered one follows between frames,
    /// so the game reloads its scene as for a join.
    /// </summary>
    public bool SeekPlayback(double targetMs)
    {
        if (Playback is not { } p) return false;
        if (!p.Seek(targetMs)) return false;
        _client.Dispose();
        DropInstantiated();
        _client = p.CreateSession(new ClientOptions { AppVersion = Settings.AppVersion, Nickname = DemoFormat.ViewerName });
        return true;
    }

    /// <summary>Ends playback: the viewer's room is left (notified between frames) and the service is offline again.</summary>
    public void StopPlayback()
    {
        if (Playback is not { } p) return;
        bool inRoom = _client.InRoom;
        _client.Dispose();
        DropInstantiated();
        Playback = null;
        p.Dispose();
        _client = NewClient();
        _exitedPlaybackRoom |= inRoom;
    }

    /// <summary>Set when playback ended in its room: the room-left notification goes out at the next frame's start.</summary>
    private bool _exitedPlaybackRoom;

    private void NotifyPlaybackExit()
    {
        if (!_exitedPlaybackRoom) return;
        _exitedPlaybackRoom = false;
        Notify(static l => l.OnRoomExited());
    }

    /// <summary>Logs and refuses a request that a demo's viewer must never make; true when refused.</summary>
    private bool RefusedInPlayback(string what)
    {
        if (Playback is null) return false;
        Log.Debug($"Demo playback: {what} is not done; the viewer only watches.");
        return true;
    }

    // ---- recording -------------------------------------------------------------------------------

    /// <summary>The recorder of the current session, or null when nothing is recorded.</summary>
    public DemoRecorder? Recorder => _recorder;

    /// <summary>True once recording is switched on: every room this client joins from now on is written to a demo.</summary>
    public bool RecordsRooms => _recording is not null;

    /// <summary>
    /// Records every room this client joins from now on (a room already under way is not: its
    /// replay log has passed), one file per room at <paramref name="pathFor"/>(room).
    /// </summary>
    public void StartRecording(Func<NetRoom, string> pathFor, double keyframeIntervalMs = 10_000)
    {
        ArgumentNullException.ThrowIfNull(pathFor);
        if (Playback is not null) { Log.Warn("A demo being played is not recorded."); return; }
        _recording = new DemoRecorderOptions
        {
            PathFor = pathFor,
            GameVersion = Settings.AppVersion,
            KeyframeIntervalMs = keyframeIntervalMs,
            LateJoinCalls = CollectLateJoinCalls,
        };
        AttachRecorder();
        if (InRoom) Log.Info("Recording starts with the next room this client joins.");
    }

    /// <summary>Closes the demo being written (if any) and records no further rooms.</summary>
    public void StopRecording()
    {
        _recording = null;
        _recorder?.Dispose();
        _recorder = null;
    }

    /// <summary>Puts a recorder on the session now in use (a new connection makes a new session).</summary>
    private void AttachRecorder()
    {
        if (_recorder is not null && ReferenceEquals(_recorderClient, _client)) return;
        _recorder?.Dispose();
        _recorder = null;
        if (_recording is null || Playback is not null) return;
        _recorder = new DemoRecorder(_client, _recording);
        _recorderClient = _client;
        _recorder.Started += path => Log.Info($"Recording the room to '{path}'.");
        _recorder.Finished += path =>
        {
            if (_recorder?.Problem is { } why) Log.Error($"Recording to '{path}' stopped: {why}.");
            else Log.Info($"Demo written: '{path}'.");
        };
    }

    private NetClient? _recorderClient;

    private IReadOnlyList<LateJoinCall> CollectLateJoinCalls()
    {
        _lateJoin.Calls.Clear();
        _viewScratch.Clear();
        _viewScratch.AddRange(_views.Values);
        foreach (var v in _viewScratch)
        {
            if (!v.Exists() || !v.IsLive) continue;
            _lateJoinScratch.Clear();
            foreach (var c in v.Owner.Components)
                if (c is ILateJoinState s && c.IsLive) _lateJoinScratch.Add(s);
            if (_lateJoinScratch.Count == 0) continue;
            _lateJoin.View = v;
            _lateJoin.Sender = v.IsRoomObject ? Room?.MasterActor ?? Protocol.RoomActor : v.OwnerActor;
            foreach (var s in _lateJoinScratch)
            {
                try { s.DescribeForNewcomer(_lateJoin); }
                catch (Exception e) { Log.Error($"Describing '{v.Owner.Name}' for a demo keyframe failed: {e}"); }
            }
        }
        _lateJoin.View = null;
        _viewScratch.Clear();
        return _lateJoin.Calls.ToArray();
    }
}
