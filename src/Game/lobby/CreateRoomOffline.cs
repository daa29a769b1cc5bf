using Morrowcrate.Platform.Ui;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>The state of an offline mission's button, from its flag in the profile.</summary>
public enum MissionState { Locked, Unlocked, Completed }

/// <summary>
/// An offline mission button: shows whether the mission is locked, unlocked or completed, and when
/// pressed creates a one-player "DM" room in offline mode and loads the mission's map.
/// </summary>
public sealed class CreateRoomOffline : Component, IMultiplayerEvents
{
    public SceneObject? lockIcon, completedIcon;
    public bool isLocked = true;
    /// <summary>Profile key of this mission's flag.</summary>
    public string uniqueID = "";
    /// <summary>Profile key of the next mission's flag.</summary>
    public string nextMissionID = "";
    public string subMode = "";
    public string mapName = "Royale";
    /// <summary>Scene to load instead of the map's own (a run built on the map, such as the practice run); empty loads the map.</summary>
    public string sceneToLoad = "";
    public int kills = 1;
    public int maxAi = 1;
    public bool isCompleted;
    public bool loading;
    public string AIAllowed = RoomProperties.DefaultOfflineAIAllowed;
    public string WepsAllowed = RoomProperties.DefaultWeaponsAllowed;

    /// <summary>The button's state as last read from the profile.</summary>
    public MissionState State { get; private set; }

    /// <summary>Absent = locked (unless the scene unlocks the mission), false = unlocked, true = completed.</summary>
    public static MissionState StateOf(string uniqueID, bool lockedUnlessFlagged)
    {
        if (lockedUnlessFlagged && !ProfileKeys.MissionFlag.Has(uniqueID)) return MissionState.Locked;
        return ProfileKeys.MissionFlag.GetBool(uniqueID) ? MissionState.Completed : MissionState.Unlocked;
    }

    protected override void OnCreated()
    {
        Controls.CursorLocked = false;
        Controls.CursorVisible = true;
        Multiplayer.OfflineMode = true;
        Refresh();
    }

    /// <summary>Reads the mission's flag and shows the lock, the completion mark and the button accordingly.</summary>
    public void Refresh()
    {
        if (isLocked) isLocked = !ProfileKeys.MissionFlag.Has(uniqueID);
        var button = Get<UiButton>();
        var firstChild = Owner.Placement.ChildCount > 0 ? Owner.Placement.Child(0).Owner : null;
        if (!isLocked)
        {
            isCompleted = ProfileKeys.MissionFlag.GetBool(uniqueID);
            State = isCompleted ? MissionState.Completed : MissionState.Unlocked;
            Show(lockIcon, false);
            if (button is not null) button.Interactable = true;
            if (isCompleted) Show(completedIcon, true);
            else
            {
                Show(completedIcon, false);
                Show(firstChild, true);
            }
        }
        else
        {
            State = MissionState.Locked;
            Show(firstChild, false);
            Show(lockIcon, true);
            if (button is not null) button.Interactable = false;
            Show(completedIcon, false);
        }
    }

    /// <summary>
    /// The properties of the mission's room, in the order they are written. "MaxBots" carries the
    /// mission's own bot count, so the match caps its bots at what the mission asks for.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, object?>> RoomPropertiesForMission() =>
    [
        new(RoomProperties.GameMode, GameModes.DM),
        new(RoomProperties.Map, mapName),
        new(RoomProperties.RoundKills, kills),
        new(RoomProperties.RoundDuration, RoomProperties.RoundDurationFor(kills)),
        new(RoomProperties.Password, ""),
        new(RoomProperties.AIAllowed, AIAllowed),
        new(RoomProperties.MaxAI, maxAi),
        new(RoomProperties.WeaponsAllowed, WepsAllowed),
        new(RoomProperties.MapUID, uniqueID),
        new(RoomProperties.NextMapUID, nextMissionID),
        new(RoomProperties.MaxBots, maxAi),
    ];

    public void CreateRoom()
    {
        if (loading || isLocked) return;
        subMode = "Kills";
        if (!Multiplayer.OfflineMode) Multiplayer.OfflineMode = true;
        var shared = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in RoomPropertiesForMission()) if (k != RoomProperties.Password) shared[k] = v;
        SetAllButtons(false);
        loading = true;
        long number = (long)World.Random.Range(0, 100_000) * 100_000 + World.Random.Range(0, 100_000);
        Multiplayer.HostRoom(new RoomSettings
        {
            Name = "Offline" + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + WepsAllowed,
            MaxPlayers = 1,
            CleanupOnLeave = true,
            Properties = shared,
            LobbyKeys = RoomProperties.OfflineLobbyKeys,
            MemberKeys = RoomProperties.MemberCounters,
        });
    }

    private void SetAllButtons(bool interactable)
    {
        var buttons = new List<UiButton>();
        World.FindComponents(buttons);
        foreach (var b in buttons) b.Interactable = interactable;
        if (interactable)
        {
            // Locked missions stay locked.
            var missions = new List<CreateRoomOffline>();
            World.FindComponents(missions);
            foreach (var m in missions) m.Refresh();
        }
    }

    void IMultiplayerEvents.OnRoomEntered()
    {
        if (!loading) return;
        if (!KnownMaps.IsKnown(World, mapName))
        {
            Log.Error($"Mission map '{mapName}' is not a known map.");
            Abort();
            return;
        }
        string scene = sceneToLoad.Length > 0 && World.Scenes.Contains(sceneToLoad) ? sceneToLoad : mapName;
        Multiplayer.PauseIncoming();
        var load = World.Scenes.LoadInBackground(scene);
        if (!load.Succeeded) { Multiplayer.ResumeIncoming(); Abort(); }
    }

    void IMultiplayerEvents.OnRoomHostFailed(RoomErrorCode code, string message)
    {
        if (!loading) return;
        Log.Warn($"The mission's room could not be created: {message}");
        loading = false;
        SetAllButtons(true);
    }

    private void Abort()
    {
        loading = false;
        Multiplayer.ExitRoom();
        SetAllButtons(true);
    }

    private static void Show(SceneObject? o, bool shown) { if (o.Exists()) o.SetActive(shown); }
}
