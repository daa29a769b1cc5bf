using Morrowcrate.Net.Client;

namespace Morrowcrate.Platform.Networking;

/// <summary>
/// Who sent a remote call or state update (as stamped by the server), when, and through which view.
/// <see cref="IsReplay"/> marks a buffered call replayed to this client when it joined the room
/// (something that happened before it was there), as opposed to live traffic.
/// </summary>
public readonly record struct CallInfo(NetPlayer? Sender, double ServerTime, Replica? View, bool IsReplay = false)
{
    /// <summary>Server time of the message in milliseconds.</summary>
    public double ServerTimeMs => ServerTime * 1000.0;
}
