using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;

namespace Morrowcrate.Game.Match;

/// <summary>
/// Raises a team score of the team modes only while neither team has reached the kill limit, as the
/// server sees it. Each write expects both team scores as this client last saw them; when another
/// client's score got there first the server refuses it, and it is tried again from the new values
/// unless those have decided the round. So no score lands after the deciding one, however many
/// clients score at the same moment, and simultaneous scores below the limit all count.
/// </summary>
/// <remarks>
/// The server answers a client's requests in the order they were sent, each with either the
/// change or a refusal; a refused request therefore also tells that every earlier one has been
/// answered, which keeps the list of writes still waiting for an answer short.
/// </remarks>
public sealed class TeamScoreGuard
{
    /// <summary>Tries one score makes before it gives up (only a room that never settles reaches it).</summary>
    public const int MaxTries = 1000;
    /// <summary>Writes remembered while they wait for an answer; older ones have surely been answered.</summary>
    public const int MaxWaiting = 64;

    private readonly Dictionary<uint, (string Key, int Delta, int Tries)> _waiting = new();

    /// <summary>Whether a score key is one the round is decided by.</summary>
    public static bool Guards(string key) => key is RoomProperties.Team1Score or RoomProperties.Team2Score;

    /// <summary>Adds <paramref name="delta"/> to the team score <paramref name="key"/> while both scores are below <paramref name="limit"/>.</summary>
    public void Add(NetworkService net, string key, int delta, int limit) => Send(net, key, delta, limit, 0);

    /// <summary>A write was refused: tried again from the fresh scores while they still count.</summary>
    public void Rejected(NetworkService net, uint request, PropertyRejection reason, bool stillCounts, int limit)
    {
        if (!_waiting.Remove(request, out var w)) return;
        foreach (uint older in _waiting.Keys.Where(r => r < request).ToList()) _waiting.Remove(older);
        if (reason != PropertyRejection.ExpectedValueMismatch || !stillCounts || w.Tries >= MaxTries) return;
        Send(net, w.Key, w.Delta, limit, w.Tries + 1);
    }

    /// <summary>Writes that have not been answered yet (for tests).</summary>
    public int Waiting => _waiting.Count;

    private void Send(NetworkService net, string key, int delta, int limit, int tries)
    {
        var props = net.Room?.Properties;
        if (props is null) return;
        int team1 = RoomValues.GetInt(props, RoomProperties.Team1Score);
        int team2 = RoomValues.GetInt(props, RoomProperties.Team2Score);
        if (team1 >= limit || team2 >= limit) return;
        int current = key == RoomProperties.Team1Score ? team1 : team2;
        var values = new Dictionary<string, object?> { [key] = current + delta };
        var expected = new Dictionary<string, object?>
        {
            [RoomProperties.Team1Score] = props.GetValueOrDefault(RoomProperties.Team1Score),
            [RoomProperties.Team2Score] = props.GetValueOrDefault(RoomProperties.Team2Score),
        };
        uint request = net.SetRoomProperties(values, expected);
        if (request == 0) return;
        _waiting[request] = (key, delta, tries);
        while (_waiting.Count > MaxWaiting) _waiting.Remove(_waiting.Keys.Min());
    }
}
