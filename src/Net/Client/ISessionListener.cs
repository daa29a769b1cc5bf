using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Client;

/// <summary>A remote call as received: the object's view, the method, its arguments and the server's stamp.</summary>
/// <param name="Replayed">True for a buffered call replayed to this client as it joined; false for live traffic.</param>
public readonly record struct ReceivedCall(int ViewId, string Method, object?[] Arguments, NetPlayer? Sender, double ServerTimeMs, bool Replayed = false);

/// <summary>An object another member created.</summary>
public sealed record ReceivedObject(int ViewId, int ViewCount, int Owner, int Creator, string Template,
    System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation, byte Group, object?[] Data, double ServerTimeMs);

/// <summary>
/// What a session reports while it dispatches its queue. Every method has an empty default, so a
/// listener implements only what it needs.
/// </summary>
public interface ISessionListener
{
    void OnServerConnected() { }
    void OnServerConnectFailed(RefusalCode code, string message) { }
    void OnServerDisconnected(RefusalCode code, string reason) { }
    void OnLobbyEntered() { }
    void OnRoomListChanged() { }
    void OnStatsUpdated() { }
    void OnRoomHosted() { }
    void OnRoomEntered() { }
    void OnRoomOperationFailed(RoomOperation operation, RoomErrorCode code, string message) { }
    void OnRoomExited() { }
    void OnMemberArrived(NetPlayer player) { }
    void OnMemberDeparted(NetPlayer player) { }
    void OnMasterChanged(NetPlayer newMaster) { }
    void OnNicknameChanged(NetPlayer player) { }
    void OnRoomOptionsChanged() { }
    void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed, NetPlayer? sender) { }
    void OnMemberPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnPropertyChangeRejected(uint request, PropertyRejection reason, int actor) { }
    void OnObjectCreated(ReceivedObject obj) { }
    void OnObjectRejected(int viewId) { }
    void OnObjectDestroyed(int viewId) { }
    void OnObjectOwnerChanged(int viewId, int owner) { }
    void OnCall(in ReceivedCall call) { }
    /// <summary>The server refused a remote call of this client (relayed to nobody), for the reason given.</summary>
    void OnCallRefused(CallRefusal reason, int viewId, string method) { }
    /// <summary>The server dropped one of this client's <paramref name="method"/> calls for going over its rate.</summary>
    void OnCallThrottled(string method, int retryAfterMs) { }
    void OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double serverTimeMs) { }
}
