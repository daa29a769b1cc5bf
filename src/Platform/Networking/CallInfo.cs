using Morrowcrate.Net.Client;

namespace Morrowcrate.Platform.Networking;

/// <summary>Who sent a remote call or state update (as stamped by the server), when, and through which view.</summary>
public readonly record struct CallInfo(NetPlayer? Sender, double ServerTime, Replica? View)
{
    /// <summary>Server time of the message in milliseconds.</summary>
    public double ServerTimeMs => ServerTime * 1000.0;
}
