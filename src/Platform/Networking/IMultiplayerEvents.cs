using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Network notifications for components. A live component that implements this interface gets
/// each notification between frames (before the frame's components run), in the order the server
/// sent them; every method has an empty default.
/// </summary>
public interface IMultiplayerEvents
{
    void OnServerConnected() { }
    void OnServerConnectFailed(RefusalCode code, string message) { }
    void OnServerDisconnected(RefusalCode code, string reason) { }
    void OnLobbyEntered() { }
    void OnRoomListChanged() { }
    void OnRoomHosted() { }
    void OnRoomEntered() { }
    void OnRoomExited() { }
    void OnRoomHostFailed(RoomErrorCode code, string message) { }
    void OnRoomEnterFailed(RoomErrorCode code, string message) { }
    void OnRandomRoomEnterFailed(RoomErrorCode code, string message) { }
    void OnMemberArrived(NetPlayer player) { }
    void OnMemberDeparted(NetPlayer player) { }
    void OnMasterSwitched(NetPlayer newMaster) { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed) { }
    void OnMemberPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnPropertyChangeRejected(uint request, PropertyRejection reason) { }
    /// <summary>The server dropped one of this client's <paramref name="method"/> calls for coming too fast; the next is accepted after <paramref name="retryAfterSeconds"/>.</summary>
    void OnCallThrottled(string method, double retryAfterSeconds) { }
}
