using Morrowcrate.Game.Frontend;
using System.Runtime.CompilerServices;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>Quick play: joins any open room without a password, or creates one from the menu's choices when there is none.</summary>
public sealed class QuickPlayButton : Component, IMultiplayerEvents
{
    private static readonly WorldSingleton<QuickPlayButton> Instances = new();
    private static readonly WorldSingleton<StrongBox<bool>> Waiting = new();

    /// <summary>The quick-play button of the current world.</summary>
    public static QuickPlayButton? Instance { get => Instances.Value; set => Instances.Value = value; }

    /// <summary>A quick play is waiting for the lobby (per world, kept across scene loads).</summary>
    public static bool quickPlay
    {
        get => Waiting.Value?.Value ?? false;
        set
        {
            if (Waiting.Value is { } box) box.Value = value;
            else if (value) Waiting.Value = new StrongBox<bool>(true);
        }
    }

    /// <summary>True between asking for a random room and the answer.</summary>
    public bool Searching { get; private set; }

    protected override void OnCreated() => Instances.Set(World, this);

    protected override void OnRemoved() => Instances.Clear(World, this);

    public void QuickPlay()
    {
        if (Multiplayer.IsConnected)
        {
            JoinRoom();
            return;
        }
        var version = ServerChose.Instance?.GameVersion ?? Multiplayer.Settings.AppVersion;
        Multiplayer.Settings = Multiplayer.Settings with { AppVersion = version };
        quickPlay = true;
        // The default region of every path: the one last chosen, else the first of the list.
        Multiplayer.Connect(RegionChoice.Default());
    }

    /// <summary>Asks for a random open room whose "Password" is "": locked rooms never match.</summary>
    public void JoinRoom()
    {
        // One search at a time: a second press while the first is answered would only fail.
        if (!Multiplayer.IsConnected || Multiplayer.InRoom || Searching) return;
        Searching = true;
        var menu = MenuUIHandler.instance;
        menu?.SetLoading();
        menu?.SetupName();
        Multiplayer.EnterRandomRoom(new Dictionary<string, object?> { [RoomProperties.Password] = "" });
    }

    void IMultiplayerEvents.OnRoomEntered() => Searching = false;

    void IMultiplayerEvents.OnServerDisconnected(Net.Wire.RefusalCode code, string reason) => Searching = false;

    /// <summary>No open room: host one with the menu's current choices.</summary>
    public void OnRandomJoinFailed()
    {
        if (!Searching) return;
        Searching = false;
        var menu = MenuUIHandler.instance;
        if (menu is null) return;
        menu.CreateRoomContinue();
        // Nothing could be created (no choices): back to the menu rather than a stuck loading screen.
        if (!Multiplayer.InRoom && ConnectMenu.instance is { connectingToRoom: false }) menu.MenuOn(true);
    }

    /// <summary>Without reachability the client drops its connection; with it nothing happens.</summary>
    public void eu()
    {
        if (!Reachability.CanReachService()) Multiplayer.Disconnect();
    }
}
