using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Scene;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>The region chooser: connects to the picked region of the room service and swaps the region and lobby panels.</summary>
public sealed class ServerChose : Component, IMultiplayerEvents
{
    private static readonly WorldSingleton<ServerChose> Instances = new();
    /// <summary>The region chooser of the current world.</summary>
    public static ServerChose? Instance { get => Instances.Value; set => Instances.Value = value; }

    public const string US = "us", EU = "eu", RU = "ru", Asia = "asia", JP = "jp";

    /// <summary>Application version given to the service; clients of different versions never meet.</summary>
    public string GameVersion = "2.0";
    public SceneObject? lob, serverdialog, CheckNetwork, MyObject;

    protected override void OnCreated()
    {
        Multiplayer.OfflineMode = false;
        Instances.Set(World, this);
        PlayerConfigSettings.ActivateMe();
    }

    protected override void OnRemoved() => Instances.Clear(World, this);

    /// <summary>Back in the menu from a match while still connected: straight to the lobby.</summary>
    protected override void OnFirstFrame()
    {
        if (Multiplayer.IsConnected && !Multiplayer.OfflineMode) ShowLobby();
        // A start that named a region goes there at once, the first time the menu opens.
        else if (World.Service<Frontend.FrontEndStart>()?.TakeRegion() is { } region)
        {
            // The server learns the player's name when it connects: the menu's name field first.
            MenuUIHandler.instance?.SetupName();
            Connect(region);
        }
    }

    public void us() => Connect(US);
    public void eu() => Connect(EU);
    public void ru() => Connect(RU);
    public void asia() => Connect(Asia);
    public void jp() => Connect(JP);

    /// <summary>Connects to <paramref name="region"/> when the service can be reached; otherwise shows the notice and stays offline.</summary>
    public void Connect(string region)
    {
        if (Reachability.CanReachService())
        {
            RegionChoice.Remember(region);
            Multiplayer.Settings = Multiplayer.Settings with { AppVersion = GameVersion };
            Multiplayer.Connect(region);
            MenuUIHandler.instance?.SelectedServer();
            return;
        }
        Show(CheckNetwork, true);
        Show(MyObject, false);
        Multiplayer.Disconnect();
    }

    /// <summary>Drops the connection and shows the region chooser.</summary>
    public static void chooseserverondisconect()
    {
        Multiplayer.Disconnect();
        if (Instance.Exists())
        {
            Show(Instance.lob, false);
            Show(Instance.serverdialog, true);
        }
    }

    void IMultiplayerEvents.OnServerConnected() => ShowLobby();

    void IMultiplayerEvents.OnLobbyEntered() => ShowLobby();

    void IMultiplayerEvents.OnServerDisconnected(RefusalCode code, string reason)
    {
        Show(lob, false);
        Show(serverdialog, true);
    }

    private void ShowLobby()
    {
        if (Multiplayer.OfflineMode) return;
        Show(serverdialog, false);
        Show(lob, true);
    }

    private static void Show(SceneObject? o, bool shown) { if (o.Exists()) o.SetActive(shown); }
}
