/*
 * Turns what the session dispatches into changes of the service's state and notifications to
 * components. OnFrameBegin, and StartOffline once while it connects, call Dispatch, which calls
 * back into the ISessionListener methods here. Handlers for connection, room and membership events
 * put the service's own state in order first and then call Notify, so a listener sees the result.
 * Handlers for objects, calls and streams go through the view registry instead and pass the work
 * to Spawn, Deliver or the stream components.
 */
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Networking;

public sealed partial class NetworkService
{
    /// <summary>Calls <paramref name="notify"/> on every live component that listens, guarding each.</summary>
    private void Notify(Action<IMultiplayerEvents> notify)
    {
        _listeners.Clear();
        // The listeners are gathered before the first one is called, so components that a handler
        // adds do not join this round.
        _world.FindComponents(_listeners);
        foreach (var l in _listeners)
        {
            // An earlier handler in this round may have destroyed this component. Listeners that
            // are not components have no such state and are called regardless.
            if (l is Component c && !c.IsLive) continue;
            try { notify(l); }
            catch (Exception e) { Log.Error($"Network notification to {l.GetType().Name} failed: {e}"); }
        }
        // Emptied again so that the shared list does not keep listeners alive until the next
        // notification.
        _listeners.Clear();
    }

    void ISessionListener.OnServerConnected()
    {
        // StartOffline sets _offline before it connects, so the offline room skips the lobby here.
        if (Settings.JoinLobbyOnConnect && !_offline) _client.EnterLobby();
        Notify(static l => l.OnServerConnected());
    }

    void ISessionListener.OnServerConnectFailed(RefusalCode code, string message)
    {
        Log.Warn($"Connecting failed: {code}: {message}");
        Notify(l => l.OnServerConnectFailed(code, message));
    }

    void ISessionListener.OnServerDisconnected(RefusalCode code, string reason)
    {
        // The demo is closed before the objects go, and the listeners hear of the disconnect last.
        _recorder?.Close("the connection ended");
        DropInstantiated();
        // Reached when the offline session itself ends, as through Disconnect. With the flag
        // cleared, setting Offline to true starts a new local room.
        if (_offline)
        {
            _offline = false;
            _offlineServer?.Dispose();
            _offlineServer = null;
        }
        Notify(l => l.OnServerDisconnected(code, reason));
    }

    void ISessionListener.OnLobbyEntered() => Notify(static l => l.OnLobbyEntered());
    void ISessionListener.OnRoomListChanged() => Notify(static l => l.OnRoomListChanged());
    void ISessionListener.OnRoomHosted() => Notify(static l => l.OnRoomHosted());

    void ISessionListener.OnRoomEntered()
    {
        // Zero makes the first update due at the next late hook, and WriteStreams then reports no
        // lateness for it.
        _nextStreamAtMs = 0;
        // Scene views already in the world take part in the new room.
        foreach (var v in _views.Values) v.Service = this;
        Notify(static l => l.OnRoomEntered());
    }

    void ISessionListener.OnRoomExited()
    {
        // Objects created over the network are gone before listeners run; scene views stay
        // registered for the next room.
        DropInstantiated();
        Notify(static l => l.OnRoomExited());
    }

    void ISessionListener.OnRoomOperationFailed(RoomOperation operation, RoomErrorCode code, string message)
    {
        switch (operation)
        {
            case RoomOperation.Create: Notify(l => l.OnRoomHostFailed(code, message)); break;
            case RoomOperation.Join: Notify(l => l.OnRoomEnterFailed(code, message)); break;
            // Anything other than Create or Join is reported as a failed random entry.
            default: Notify(l => l.OnRandomRoomEnterFailed(code, message)); break;
        }
    }

    void ISessionListener.OnMemberArrived(NetPlayer player)
    {
        // The newcomer has no previous update to repeat from: the next update of every view goes whole.
        foreach (var v in _views.Values) v.StreamOut.Updates = 0;
        Notify(l => l.OnMemberArrived(player));
    }
    void ISessionListener.OnMemberDeparted(NetPlayer player) => Notify(l => l.OnMemberDeparted(player));
    void ISessionListener.OnMasterChanged(NetPlayer newMaster) => Notify(l => l.OnMasterSwitched(newMaster));
    /// <summary>
    /// The sender is not passed on; listeners learn only what changed.
    /// </summary>
    void ISessionListener.OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed, NetPlayer? sender) => Notify(l => l.OnRoomPropertiesChanged(changed));
    void ISessionListener.OnMemberPropertiesChanged(NetPlayer player, IReadOnlyDictionary<string, object?> changed) => Notify(l => l.OnMemberPropertiesChanged(player, changed));
    void ISessionListener.OnPropertyChangeRejected(uint request, PropertyRejection reason, int actor)
    {
        // A lost compare-and-set is routine; a refusal for rights or size is a fault of the caller.
        if (reason is PropertyRejection.NotAllowed or PropertyRejection.TooLarge or PropertyRejection.TooManyProperties)
            Log.Warn($"The server refused a change of {(actor == 0 ? "room" : "player")} properties: {reason}.");
        Notify(l => l.OnPropertyChangeRejected(request, reason));
    }
    /// <summary>
    /// Milliseconds become seconds, so 1500 arrives as 1.5; dividing by 1000.0 keeps the fraction.
    /// </summary>
    void ISessionListener.OnCallThrottled(string method, int retryAfterMs) => Notify(l => l.OnCallThrottled(method, retryAfterMs / 1000.0));

    void ISessionListener.OnObjectCreated(ReceivedObject o)
    {
        var tpl = _world.Assets.LoadTemplate(o.Template);
        if (tpl is null) { Log.Error($"Another player created '{o.Template}', which is not registered here; it is skipped."); return; }
        if (!IsNetworkTemplate(tpl)) { Log.Warn($"Another player created '{o.Template}', which is not made for network creation; it is skipped."); return; }
        // Views get consecutive ids from o.ViewId: with first id 2001 and a count of 3 they are
        // 2001, 2002 and 2003, in the order the template's children are listed.
        Spawn(tpl, o.ViewId, o.ViewCount, o.Owner, o.Creator, o.Template, o.Position, o.Rotation, o.Group, o.Data);
    }

    void ISessionListener.OnObjectRejected(int viewId)
    {
        Log.Error($"The server refused the object with view {viewId}; removing the local copy.");
        // The flag must be set before Destroy, or Unregister could send a destroy for an object
        // the server never accepted.
        if (_views.TryGetValue(viewId, out var v)) { v.RemovedByNetwork = true; SceneObject.Destroy(v.Owner); }
    }

    void ISessionListener.OnObjectDestroyed(int viewId)
    {
        // An unknown id means there is no local copy left to remove.
        if (!_views.TryGetValue(viewId, out var v)) return;
        // Nested and inactive views are marked too, so that Unregister does not send the removal
        // back to the server.
        foreach (var each in v.Owner.GetAllInChildren<Replica>(includeInactive: true)) each.RemovedByNetwork = true;
        SceneObject.Destroy(v.Owner);
    }

    void ISessionListener.OnObjectOwnerChanged(int viewId, int owner)
    {
        if (!_views.TryGetValue(viewId, out var v)) return;
        // Spawn gave each view its own OwnerActor, so a change of owner has to reach the nested
        // ones as well.
        foreach (var each in v.Owner.GetAllInChildren<Replica>(includeInactive: true)) each.OwnerActor = owner;
    }

    void ISessionListener.OnCall(in ReceivedCall call)
    {
        if (!_views.TryGetValue(call.ViewId, out var view)) { Log.Debug($"Remote call '{call.Method}' for missing view {call.ViewId} dropped."); return; }
        // Deliver checks the argument count and guards the receiver; the server's time is handed
        // over in seconds, 12500 ms as 12.5.
        Deliver(view, call.Method, call.Arguments, new CallInfo(call.Sender, call.ServerTimeMs / 1000.0, view, call.Replayed));
    }

    /// <summary>
    /// Only logs. If the call's target also runs locally at once, SendCall has already delivered it
    /// here, and that effect stays.
    /// </summary>
    void ISessionListener.OnCallRefused(CallRefusal reason, int viewId, string method)
    {
        if (reason == CallRefusal.Implausible)
        {
            // The server did not believe a hit of ours (it happens now and then to honest shots over a
            // bad link, and always to made-up ones): nobody received it, which is all there is to it.
            Log.Info($"The server did not believe the '{method}' call on view {viewId}; no player received it.");
            return;
        }
        string what = reason == CallRefusal.BufferedBudget ? "this client's or the room's store of buffered calls is full" : reason.ToString();
        Log.Error($"The server refused the buffered call '{method}' on view {viewId}: {what}. No other player received it.");
    }

    void ISessionListener.OnStream(int viewId, NetPlayer? sender, ReadOnlySpan<byte> payload, double serverTimeMs)
    {
        // A view owned here gets its state from this client, so a received update must not
        // overwrite it.
        if (!_views.TryGetValue(viewId, out var view) || !view.Exists() || view.IsOwnedLocally) return;
        var streams = view.Streams;
        if (streams.Count == 0) return;
        // The reader is a field and outlives this call, while a span cannot be stored, so the
        // payload is copied.
        _stateReader.Reset(payload.ToArray(), new CallInfo(sender, serverTimeMs / 1000.0, view), view.StreamIn);
        // The components read one shared payload in the order of view.Streams, the order
        // WriteStreams wrote it in, so both ends need the same stream components in the same
        // order.
        foreach (var s in streams)
        {
            try { s.ReadState(_stateReader); }
            catch (Exception e) { Log.Error($"Reading the state of '{view.Owner.Name}' failed: {e}"); }
        }
    }
}
