using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Client;

/// <summary>A remote call as received: the object's view, the method, its arguments and the server's stamp.</summary>
public readonly record struct ReceivedCall(int ViewId, string Method, object?[] Arguments, NetPlayer? Sender, double ServerTimeMs);

/// <summary>An object another member created.</summary>
public sealed record ReceivedObject(int ViewId, int ViewCount, int Owner, int Creator, string Template,
    System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, byte Group, object?[] Data, double ServerTimeMs);

/// <summary>
/// What a session reports while it dispatches its queue. Every method has an empty default, so a
/// listener implements only what it needs.
/// </summary>
public interface ISessionListener
{
    void OnConnected() { }
    void OnConnectFailed(RefusalCode code, string message) { }
    void OnDisconnected(RefusalCode code, string reason) { }
    void OnJoinedLobby() { }
    void OnRoomListUpdated() { }
    void OnStatsUpdated() { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnRoomOperationFailed(RoomOperation operation, RoomErrorCode code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerJoined(NetPlayer player) { }
    void OnPlayerLeft(NetPlayer player) { }
    void OnMasterChanged(NetPlayer newMaster) { }
    void OnNicknameChanged(NetPlayer player) { }
    void OnRoomOptionsChanged() { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed, NetPlayer? sender) { }
    void OnPlayerPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnPropertiesRejected(uint request, PropertyRejection reason, int actor) { }
    void OnObjectCreated(ReceivedObject obj) { }
    void OnObjectRejected(int viewId) { }
    void OnObjectDestroyed(int viewId) { }
    void OnObjectOwnerChanged(int viewId, int owner) { }
    void OnCall(in ReceivedCall call) { }
    void OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double serverTimeMs) { }
}
