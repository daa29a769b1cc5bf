using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Network notifications for components. A live component that implements this interface gets
/// each notification between frames (before the frame's components run), in the order the server
/// sent them; every method has an empty default.
/// </summary>
public interface INetworkListener
{
    void OnConnectedToServer() { }
    void OnConnectFailed(RefusalCode code, string message) { }
    void OnDisconnectedFromServer(RefusalCode code, string reason) { }
    void OnJoinedLobby() { }
    void OnRoomListUpdated() { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnLeftRoom() { }
    void OnCreateRoomFailed(RoomErrorCode code, string message) { }
    void OnJoinRoomFailed(RoomErrorCode code, string message) { }
    void OnJoinRandomFailed(RoomErrorCode code, string message) { }
    void OnPlayerJoinedRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) { }
    void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnPropertiesRejected(uint request, PropertyRejection reason) { }
}
