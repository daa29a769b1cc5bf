using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Lobby;

/// <summary>Switches offline mode as the menus change scene: the online menu drops the connection, every other scene plays offline.</summary>
public sealed class OfflineSceneLoad : Component, INetworkListener
{
    public const string MainScene = "Main";
    public const string OfflineMenuScene = "MainSP";

    public string sceneName = "";

    public void loadScene(string sceneName)
    {
        if (sceneName == MainScene)
        {
            this.sceneName = sceneName;
            Network.Disconnect();
        }
        else Network.OfflineMode = true;
        World.Scenes.Load(sceneName);
    }

    void INetworkListener.OnDisconnectedFromServer(RefusalCode code, string reason) => Network.OfflineMode = false;
}
