using System.Globalization;

namespace Morrowcrate.Server.Fleet;

/// <summary>Settings of a node's link to the shared room directory on Redis.</summary>
public sealed record RedisFleetOptions
{
    // Prints without the password (logs and test output never show it).
    private bool PrintMembers(System.Text.StringBuilder builder) => Morrowcrate.Net.Server.LogText.PrintMembers(this, builder);

    /// <summary>Redis as "host:port".</summary>
    public required string Endpoint { get; init; }
    /// <summary>Redis password (from the environment, never from the command line); null for none.</summary>
    public string? Password { get; init; }
    /// <summary>Where clients reach this node's first loop ("host:port"); loop i is at port + i.</summary>
    public required string PublicAddress { get; init; }
    /// <summary>This node's name in the directory; unique in the fleet.</summary>
    public string NodeId { get; init; } = Environment.MachineName + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
    /// <summary>Prefix of every key and channel, so several fleets can share one Redis.</summary>
    public string KeyPrefix { get; init; } = "morrowcrate:";
    /// <summary>
    /// How long a node's records and room names outlive its last heartbeat. A node killed outright
    /// leaves every other lobby within this time.
    /// </summary>
    public TimeSpan TimeToLive { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How often the other nodes' heartbeats are read (a change notice reads them at once).</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(250);
    /// <summary>Least time between two writes of this node's rooms.</summary>
    public TimeSpan PublishInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Heartbeats go ten times per time-to-live.</summary>
    public TimeSpan BeatInterval => TimeToLive / 10;
    /// <summary>A node whose heartbeat has not moved for this long is taken for dead, before Redis forgets it.</summary>
    public TimeSpan StaleAfter => TimeToLive * 0.6;

    /// <summary>Reads "redis://host:port" (the only form taken: a password comes from the environment).</summary>
    public static string ParseUrl(string url)
    {
        const string scheme = "redis://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"--directory '{url}' is not a redis://HOST:PORT address.");
        string rest = url[scheme.Length..].TrimEnd('/');
        if (rest.Contains('@')) throw new ArgumentException("--directory takes no password; set MORROWCRATE_DIRECTORY_PASSWORD instead, so it does not show in the process list.");
        if (!rest.Contains(':')) rest += ":6379";
        if (!FleetRecords.IsAddress(rest)) throw new ArgumentException($"--directory '{url}' is not a redis://HOST:PORT address.");
        return rest;
    }
}
