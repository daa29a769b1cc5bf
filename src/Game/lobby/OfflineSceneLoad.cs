using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>Switches offline mode as the menus change scene: the online menu drops the connection, every other scene plays offline.</summary>
public sealed class OfflineSceneLoad : Component, IMultiplayerEvents
{
    public const string MainScene = "Main";
    public const string OfflineMenuScene = "MainSP";

    public string sceneName = "";

    public void loadScene(string sceneName)
    {
        if (sceneName == MainScene)
        {
            this.sceneName = sceneName;
            Multiplayer.Disconnect();
        }
        else Multiplayer.OfflineMode = true;
        World.Scenes.Load(sceneName);
    }

    void IMultiplayerEvents.OnServerDisconnected(RefusalCode code, string reason) => Multiplayer.OfflineMode = false;
}
