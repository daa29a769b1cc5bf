using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Net.Client;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Navigation;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;

namespace Morrowcrate.Game.Autoplay;

/// <summary>
/// Plays the local player like a person at the keyboard, through a scripted input source: picks
/// the emptier side, walks the nav grid between points of interest, turns towards the nearest enemy it can see
/// after a human reaction delay and with a wandering aim error, fires, reloads and switches
/// weapons. It counts what it did and writes the client's view of the match as a JSON report.
/// Lives across scene loads; headless clients use it to play whole matches.
/// </summary>
public sealed class AutoplayPilot : Component, IMultiplayerEvents
{
    /// <summary>Where the report goes when the run ends; null writes none.</summary>
    public string? reportPath;
    public float reactionMin = 0.2f, reactionMax = 0.45f;
    /// <summary>The aim error wanders between these angles (degrees), re-drawn every <see cref="aimErrorPeriod"/> seconds.</summary>
    public float aimErrorMin = 0.15f, aimErrorMax = 0.9f;
    public float aimErrorPeriod = 0.6f;
    /// <summary>Share of the aim gap closed per frame.</summary>
    public float aimShare = 0.3f;
    /// <summary>Fires only while the aim is within this many degrees of the target.</summary>
    public float fireCone = 1.5f;
    /// <summary>Farthest an enemy may be to be engaged, metres.</summary>
    public float sightRange = 120f;
    public float knifeReach = 2.2f;
    /// <summary>Mean seconds between weapon changes made for variety.</summary>
    public float switchEvery = 30f;
    /// <summary>Share of engagements in which the pilot strafes instead of standing to shoot.</summary>
    public float strafeChance = 0.35f;
    /// <summary>When above 0 the run ends (the application quits) once this many rounds have restarted.</summary>
    public int stopAfterRounds;
    /// <summary>Height above a character's feet that the pilot aims at.</summary>
    public float chestHeight = 1.3f;

    [NotCopied] private ScriptedInput? _input;
    [NotCopied] private ErrorCounter? _errors;
    [NotCopied] private bool _reportWritten;
    private readonly Dictionary<WeaponScript, int> _shotsSeen = new();
    private int _shotsFired, _spawns, _reloads, _switches, _engaged, _hits;
    private double _started;
    private SceneObject? _lastPlayer;
    private SceneObject? _target;
    private double _nextBalanceCheck, _reactUntil, _errorRedraw, _nextScan, _nextSidePick, _nextSwitch, _nextReload, _nextEmptySwitch, _stuckCheck, _strafeFlip;
    private Vector2 _errorOffset;
    private float _errorDegrees;
    private Vector3? _waypoint;
    [NotCopied] private NavGrid? _ownGrid;
    private readonly List<Vector3> _path = new();
    private int _pathIndex;
    private Vector3 _stuckFrom;
    private int _stuckCount;
    private bool _strafeLeft, _tapPhase, _strafing;
    private readonly List<SceneObject> _candidates = new();
    // What the client last saw of its room and match, kept for the report after the room is gone
    // (the server stopped, the connection dropped, the menu took over).
    [NotCopied] private NetRoom? _lastRoom;
    [NotCopied] private RoomMultiplayerMenu? _lastMatch;
    private string _lastNickname = "";
    private string _ended = "";

    /// <summary>The input the pilot drives (added to the world's input layer).</summary>
    public ScriptedInput? Input => _input;
    public SceneObject? Target => _target;
    public int ShotsFired => _shotsFired;
    /// <summary>Corners of the path being walked (empty when walking straight).</summary>
    public IReadOnlyList<Vector3> Path => _path;

    private double Now => World.Clock.Time;

    protected override void OnCreated()
    {
        Owner.KeepAcrossSceneLoads();
        _input = new ScriptedInput();
        _errors = new ErrorCounter();
        World.Log.AddSink(_errors);
        _started = World.Clock.RealTime;
        _nextSwitch = switchEvery;
        WeaponLinks.Of(World).ShotLanded += OnShotLanded;
        World.Disposing += _ => WriteReportOnce();
    }

    protected override void OnRemoved()
    {
        WriteReportOnce();
        _ownGrid?.Detach();
        if (_errors is not null) World.Log.RemoveSink(_errors);
        if (_input is not null) World.Service<InputSystem>()?.RemoveSource(_input);
    }

    private void OnShotLanded(SceneObject? shooter, SceneObject struck)
    {
        if (shooter is not null && ReferenceEquals(shooter, RoomMultiplayerMenu.instance?.Player)) _hits++;
    }

    // ---- the frame ----------------------------------------------------------------------------

    protected override void OnFrame()
    {
        var input = _input;
        if (input is null) return;
        // The input layer may be installed after the pilot (the host comes up later).
        if (World.Service<InputSystem>() is { } layer && !layer.Sources.Contains(input)) layer.AddSource(input);
        RememberRoom();
        var rmm = RoomMultiplayerMenu.instance;
        if (rmm is null || !rmm.Owner.Exists()) { input.ReleaseAll(); return; }

        if (stopAfterRounds > 0 && rmm.roundsRestarted >= stopAfterRounds && World.Service<Platform.Hosting.AppLifetime>() is { QuitRequested: false } app)
        {
            Log.Info($"Autoplay: {rmm.roundsRestarted} rounds played; stopping.");
            app.Quit();
        }
        var player = rmm.Player;
        if (!player.Exists())
        {
            input.ReleaseAll();
            _target = null;
            if (rmm.isPaused && Now >= _nextSidePick) PickSide(rmm, input);
            return;
        }
        if (!ReferenceEquals(player, _lastPlayer))
        {
            // The last character's shots were counted while it lived; its weapons are not held on to.
            _shotsSeen.Clear();
            _lastPlayer = player;
            _spawns++;
            _waypoint = null;
            _target = null;
        }
        if (rmm.isPaused && Now >= _nextSidePick) { PickSide(rmm, input); return; }
        if (Now >= _nextBalanceCheck)
        {
            _nextBalanceCheck = Now + 3.0;
            // Clients that joined at the same moment may all have picked one side: the newest of a side
            // two or more ahead opens the panel and the side choice moves it.
            // This press was the team panel's key once; the panel is the menu action's now, so the
            // rebalancing does not happen (the reports count a side change's death apart; see the docs).
            if (ShouldChangeSides(rmm)) { Tap(input, ControlActions.Scoreboard); _nextSidePick = Now + 0.2; return; }
        }

        CountShots(player);
        var motor = player.Get<FPScontroller>();
        var eyes = motor?.lookObj?.Placement ?? player.Placement;
        var holder = player.GetInChildren<WeaponManager>(includeInactive: true);
        var weapon = holder?.SelectedWeapon;

        if (Now >= _nextScan)
        {
            _nextScan = Now + 0.15;
            var found = FindTarget(rmm, player, eyes.Position);
            if (!ReferenceEquals(found, _target))
            {
                _target = found;
                if (found is not null)
                {
                    _engaged++;
                    _reactUntil = Now + World.Random.Range(reactionMin, reactionMax);
                    _strafing = World.Random.Value < strafeChance;
                }
            }
        }

        if (Now >= _errorRedraw)
        {
            _errorRedraw = Now + aimErrorPeriod;
            _errorOffset = World.Random.InsideUnitCircle;
            _errorDegrees = World.Random.Range(aimErrorMin, aimErrorMax);
        }

        Vector3 desired;
        float distance = 0f;
        if (_target.Exists())
        {
            var aimPoint = _target.Placement.Position + new Vector3(0f, chestHeight, 0f);
            distance = Vector3.Distance(aimPoint, eyes.Position);
            desired = PilotAim.Offset(aimPoint - eyes.Position, _errorOffset, _errorDegrees);
        }
        else
        {
            _target = null;
            var wp = Steer(rmm, player.Placement.Position, input);
            var flat = wp - eyes.Position;
            flat.Y = 0f;
            desired = flat.LengthSquared() > 1e-4f ? flat : eyes.Forward;
        }

        var error = PilotAim.Error(eyes.Forward, desired);
        input.MoveMouse(PilotAim.MouseFor(error, rmm.sens, aimShare));

        if (rmm.roundEnded)
        {
            // The round is over: stand still and hold fire while the end message shows.
            input.ReleaseAll();
            return;
        }
        Move(input, player, _target is not null);
        Shoot(input, holder, weapon, error, distance);
    }

    // ---- choosing a side ----------------------------------------------------------------------

    private void PickSide(RoomMultiplayerMenu rmm, ScriptedInput input)
    {
        _nextSidePick = Now + 1.0;
        int side = 1;
        if (GameModes.IsTeamMode(rmm.gameMode))
        {
            int a = 0, b = 0;
            var net = World.Service<NetworkService>();
            if (net?.Room is { } room)
                foreach (var p in room.Players.Values)
                {
                    if (p.IsLocal) continue;
                    string team = RoomValues.GetString(p.Properties, PlayerProperties.TeamName);
                    if (team == rmm.team_1.teamName) a++;
                    else if (team == rmm.team_2.teamName) b++;
                }
            side = b < a ? 2 : 1;
        }
        else side = World.Random.Range(1, 3);
        Tap(input, ControlActions.PickSide(side == 2 ? 2 : 1));
    }

    private bool ShouldChangeSides(RoomMultiplayerMenu rmm)
    {
        if (!GameModes.IsTeamMode(rmm.gameMode) || World.Service<NetworkService>()?.Room is not { } room) return false;
        var me = room.Players.Values.FirstOrDefault(p => p.IsLocal);
        if (me is null) return false;
        string mine = RoomValues.GetString(me.Properties, PlayerProperties.TeamName);
        if (mine != rmm.team_1.teamName && mine != rmm.team_2.teamName) return false;
        string other = mine == rmm.team_1.teamName ? rmm.team_2.teamName : rmm.team_1.teamName;
        int same = 0, others = 0, newest = -1;
        foreach (var p in room.Players.Values)
        {
            string team = RoomValues.GetString(p.Properties, PlayerProperties.TeamName);
            if (team == mine) { same++; newest = Math.Max(newest, p.ActorNumber); }
            else if (team == other) others++;
        }
        return same - others >= 2 && newest == me.ActorNumber;
    }

    // ---- seeing enemies -----------------------------------------------------------------------

    private SceneObject? FindTarget(RoomMultiplayerMenu rmm, SceneObject player, Vector3 eye)
    {
        _candidates.Clear();
        World.FindAllByTag(SceneTags.Remote, _candidates);
        // Only bots that shots can hurt are worth the ammunition.
        foreach (var bot in Bots.MultiplayerWaveManager.instance?.aiAlive ?? rmm.aiAlive) if (bot.Exists() && bot.ActiveInHierarchy && bot.Get<IShotBot>() is not null) _candidates.Add(bot);
        string mine = LocalTeam();
        bool teams = GameModes.IsTeamMode(rmm.gameMode) || GameModes.Is(rmm.gameMode, GameModes.WaveSurvival);
        var links = WeaponLinks.Of(World);
        SceneObject? best = null;
        float bestDistance = sightRange;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, player) || c.Parent is not null) continue;
            if (teams && c.Tag == SceneTags.Remote && TeamOf(c) == mine) continue;
            var point = c.Placement.Position + new Vector3(0f, chestHeight, 0f);
            var to = point - eye;
            float d = to.Length();
            if (d >= bestDistance || d < 1e-3f) continue;
            // Blocked by the terrain (a hit without an object) or by anything that is not the candidate.
            if (links.CastRay(eye, to / d, d, player, out var hit) && (hit.Object is not { } o || !o.Placement.IsChildOf(c.Placement))) continue;
            best = c;
            bestDistance = d;
        }
        return best;
    }

    private string LocalTeam() =>
        RoomValues.GetString(World.Service<NetworkService>()?.LocalMember?.Properties, PlayerProperties.TeamName);

    private static string TeamOf(SceneObject character) =>
        RoomValues.GetString(character.Get<Replica>()?.OwnerPlayer?.Properties, PlayerProperties.TeamName);

    // ---- walking ----------------------------------------------------------------------------------

    /// <summary>
    /// The point to walk towards now: the next corner of the nav-grid path to the current point of
    /// interest (straight at it when there is no grid or no path). Jumps up ledges on the way.
    /// </summary>
    private Vector3 Steer(RoomMultiplayerMenu rmm, Vector3 at, ScriptedInput input)
    {
        var goal = Waypoint(rmm, at);
        if (_path.Count == 0 || _pathIndex >= _path.Count) return goal;
        while (_pathIndex < _path.Count - 1 && Flat(_path[_pathIndex] - at) < 0.7f) _pathIndex++;
        var corner = _path[_pathIndex];
        if (corner.Y > at.Y + 0.45f && Flat(corner - at) < 1.6f) Tap(input, ControlActions.Jump);
        return corner;
    }

    /// <summary>The scene's nav grid, or one baked here from the physics terrain when the scene has none.</summary>
    private NavGrid? Grid()
    {
        if (NavSystem.For(World).Grid is { } shared) return shared;
        var terrain = World.Service<PhysicsSpace>()?.Terrain;
        if (terrain is null) return null;
        if (_ownGrid is null || !ReferenceEquals(_ownGrid.Terrain, terrain))
        {
            _ownGrid?.Detach();
            _ownGrid = new NavGrid(terrain);
        }
        return _ownGrid;
    }

    private void PlanTo(Vector3 from, Vector3 goal)
    {
        _path.Clear();
        _pathIndex = 0;
        if (Grid() is not { } grid) return;
        if (grid.FindPath(from, goal, _path) == NavPathStatus.None) _path.Clear();
        else if (_path.Count > 1) _pathIndex = 1;
    }

    private Vector3 Waypoint(RoomMultiplayerMenu rmm, Vector3 at)
    {
        if (_waypoint is { } w && Flat(w - at) > 2.5f) return w;
        var points = new List<Vector3>();
        foreach (var p in rmm.team_1.spawnPoints) if (p.Exists()) points.Add(p.Placement.Position);
        foreach (var p in rmm.team_2.spawnPoints) if (p.Exists()) points.Add(p.Placement.Position);
        foreach (var p in rmm.AISpawnPoints) if (p.Exists()) points.Add(p.Placement.Position);
        points.RemoveAll(p => Flat(p - at) < 4f);
        var next = points.Count > 0
            ? points[World.Random.Range(0, points.Count)]
            : at + new Vector3(World.Random.Range(-15f, 15f), 0f, World.Random.Range(-15f, 15f));
        _waypoint = next;
        _stuckCount = 0;
        PlanTo(at, next);
        return next;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private void Move(ScriptedInput input, SceneObject player, bool engaging)
    {
        var at = player.Placement.Position;
        if (engaging)
        {
            Hold(input, ControlActions.MoveForward, false);
            if (!_strafing)
            {
                Hold(input, ControlActions.MoveLeft, false);
                Hold(input, ControlActions.MoveRight, false);
                return;
            }
            if (Now >= _strafeFlip)
            {
                _strafeFlip = Now + World.Random.Range(0.5f, 1.2f);
                _strafeLeft = !_strafeLeft;
            }
            Hold(input, ControlActions.MoveLeft, _strafeLeft);
            Hold(input, ControlActions.MoveRight, !_strafeLeft);
            return;
        }
        Hold(input, ControlActions.MoveLeft, false);
        Hold(input, ControlActions.MoveRight, false);
        Hold(input, ControlActions.MoveForward, true);
        if (Now < _stuckCheck) return;
        _stuckCheck = Now + 1.5;
        if (Flat(at - _stuckFrom) < 0.4f)
        {
            Tap(input, ControlActions.Jump);
            if (++_stuckCount == 2 && _waypoint is { } goal) PlanTo(at, goal);
            else if (_stuckCount >= 4) _waypoint = null;
        }
        _stuckFrom = at;
    }

    // ---- shooting ---------------------------------------------------------------------------------

    private void Shoot(ScriptedInput input, WeaponManager? holder, WeaponScript? w, Vector2 error, float distance)
    {
        // Nobody fires once the round is over: the result stands while the end message shows.
        if (RoomMultiplayerMenu.instance is { roundEnded: true }) { Hold(input, ControlActions.Fire, false); return; }
        // During a hand-over the selected weapon is the incoming one, not yet drawn: wait for it.
        if (w is null || holder is null || !w.Owner.ActiveInHierarchy || !w.canFire) { Hold(input, ControlActions.Fire, false); return; }
        bool empty = IsEmpty(w);
        bool magazineEmpty = w.GunType switch
        {
            gunType.MACHINE_GUN => w.machineGun.bulletsLeft == 0,
            gunType.SHOTGUN => w.ShotGun.bulletsLeft == 0,
            _ => false,
        };

        if (magazineEmpty && !empty && !w.isReload && Now >= _nextReload)
        {
            Tap(input, ControlActions.Reload);
            _reloads++;
            _nextReload = Now + 1.0;
        }

        bool knifeOutOfReach = w.GunType == gunType.KNIFE && distance > knifeReach;
        bool wantSwitch = (empty || (knifeOutOfReach && _target is not null)) && holder.AllowedWeapons.Count > 1 && holder.canSwitch;
        if (!wantSwitch && _target is null && Now >= _nextSwitch && holder.AllowedWeapons.Count > 1 && holder.canSwitch)
        {
            wantSwitch = true;
            _nextSwitch = Now + World.Random.Range(switchEvery * 0.7f, switchEvery * 1.3f);
        }
        if (wantSwitch && Now >= _nextEmptySwitch)
        {
            Tap(input, ControlActions.NextWeapon);
            _switches++;
            _nextEmptySwitch = Now + 1.5;
        }

        bool fire = _target is not null && Now >= _reactUntil && PilotAim.Size(error) <= fireCone
                    && w.canFire && !w.isReload && !empty && !knifeOutOfReach;
        if (!fire) { Hold(input, ControlActions.Fire, false); return; }
        if (w.singleFire)
        {
            _tapPhase = !_tapPhase;
            Hold(input, ControlActions.Fire, false);
            if (_tapPhase) Tap(input, ControlActions.Fire);
        }
        else Hold(input, ControlActions.Fire, true);
    }

    // The pilot presses what the player's own bindings say, so it plays on a profile with rebound keys too.
    private InputBinding? FirstBinding(string action)
    {
        foreach (var b in ControlSettings.Of(World).KeyBindings(action)) return b;
        return null;
    }

    private void Tap(ScriptedInput input, string action)
    {
        if (FirstBinding(action) is { } b) input.Tap(b);
    }

    private void Hold(ScriptedInput input, string action, bool down)
    {
        if (FirstBinding(action) is { } b) input.Set(b, down);
    }

    private static bool IsEmpty(WeaponScript w) => w.GunType switch
    {
        gunType.MACHINE_GUN => w.machineGun.bulletsLeft == 0 && w.machineGun.clips == 0,
        gunType.SHOTGUN => w.ShotGun.bulletsLeft == 0 && w.ShotGun.clips == 0,
        gunType.GRENADE_LAUNCHER => w.grenadeLauncher.ammoCount <= 0,
        _ => false,
    };

    private void CountShots(SceneObject player)
    {
        var holder = player.GetInChildren<WeaponManager>(includeInactive: true);
        if (holder is null) return;
        foreach (var w in holder.availableWeapons)
        {
            int seen = _shotsSeen.GetValueOrDefault(w);
            if (w.ShotsFired > seen) _shotsFired += w.ShotsFired - seen;
            _shotsSeen[w] = w.ShotsFired;
        }
    }

    // ---- the report -------------------------------------------------------------------------------

    private void RememberRoom()
    {
        var net = World.Service<NetworkService>();
        if (net?.Room is { } room)
        {
            _lastRoom = room;
            if (net.LocalMember is { } me) _lastNickname = me.Nickname;
            _ended = "";
        }
        if (RoomMultiplayerMenu.instance is { } rmm) _lastMatch = rmm;
    }

    void IMultiplayerEvents.OnRoomExited()
    {
        RememberRoom();
        if (_lastRoom is not null && _ended.Length == 0) _ended = "left the room";
    }

    void IMultiplayerEvents.OnServerDisconnected(Net.Wire.RefusalCode code, string reason)
    {
        if (_lastRoom is not null) _ended = "disconnected: " + reason;
    }

    /// <summary>The client's view of the match right now.</summary>
    public AutoplayReport BuildReport()
    {
        if (RoomMultiplayerMenu.instance?.Player is { } p && p.Exists()) CountShots(p);
        RememberRoom();
        var net = World.Service<NetworkService>();
        // The room as the client last saw it: the live one, or the one it was in when it left or the server was lost.
        var room = net?.Room ?? _lastRoom;
        var match = RoomMultiplayerMenu.instance ?? _lastMatch;
        var local = room?.Players.Values.FirstOrDefault(x => x.IsLocal);
        var report = new AutoplayReport
        {
            Player = local?.Nickname ?? net?.LocalMember?.Nickname ?? (_lastNickname.Length > 0 ? _lastNickname : net?.Nickname ?? ""),
            ConnectionLost = Lobby.ConnectionWatch.instance?.lostReason ?? "",
            Room = room?.Name ?? "",
            Map = RoomValues.GetString(room?.Properties, RoomProperties.MapName),
            Mode = RoomValues.GetString(room?.Properties, RoomProperties.GameMode),
            Seconds = Math.Round(World.Clock.RealTime - _started, 2),
            JoinedRoom = room is not null,
            InRoomAtEnd = net?.Room is not null,
            Ended = net?.Room is not null ? "" : _ended,
            Spawns = _spawns,
            ShotsFired = _shotsFired,
            Hits = _hits,
            Reloads = _reloads,
            WeaponSwitches = _switches,
            TargetsEngaged = _engaged,
            RoundsRestarted = match?.roundsRestarted ?? 0,
            RoundsRecorded = match?.roundsRecorded ?? 0,
            Errors = _errors?.Count ?? 0,
            ErrorLines = _errors?.Lines ?? new List<string>(),
        };
        if (match is not null)
            foreach (var r in match.roundResults)
                report.Rounds.Add(new AutoplayRound(r.Round, r.Mode, r.FinalText, r.Outcome.ToString(), r.Team1Score, r.Team2Score,
                    r.Players.Select(l => new AutoplayPlayerRow(l.Name, l.Team, l.Kills, l.Deaths, l.Name == report.Player)).ToList(), r.OwnKills, r.OwnDeaths));
        if (room is not null)
        {
            foreach (var key in new[] { RoomProperties.Team1Score, RoomProperties.Team2Score, RoomProperties.Team3Score })
                report.TeamScores[key] = RoomValues.GetInt(room.Properties, key);
            foreach (var pl in room.Players.Values.OrderBy(x => x.ActorNumber))
                if (pl.IsSpectator) report.Spectators.Add(pl.Nickname);
                else report.Players.Add(new AutoplayPlayerRow(pl.Nickname, RoomValues.GetString(pl.Properties, PlayerProperties.TeamName),
                    RoomValues.GetInt(pl.Properties, PlayerProperties.Kills), RoomValues.GetInt(pl.Properties, PlayerProperties.Deaths), pl.IsLocal));
        }
        return report;
    }

    /// <summary>Writes the report to <see cref="reportPath"/> (once per run); a failure to write is logged.</summary>
    public bool WriteReportOnce()
    {
        if (_reportWritten || string.IsNullOrEmpty(reportPath)) return false;
        _reportWritten = true;
        try
        {
            BuildReport().WriteTo(reportPath);
            Log.Info($"Autoplay report written to {reportPath}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot write the autoplay report to '{reportPath}': {e.Message}");
            return false;
        }
    }
}
