using System.Text.Json;
using System.Text.Json.Serialization;

namespace Morrowcrate.Game.Autoplay;

/// <summary>One finished round as a client saw it once the end had settled.</summary>
/// <remarks>OwnKills and OwnDeaths are this client's own counters just before the restart cleared them (-1 before it).</remarks>
public sealed record AutoplayRound(int Round, string Mode, string FinalText, string Outcome, int Team1Score, int Team2Score, List<AutoplayPlayerRow> Players, int OwnKills = -1, int OwnDeaths = -1);

/// <summary>One player as a client sees it at the end of its run.</summary>
public sealed record AutoplayPlayerRow(string Name, string Team, int Kills, int Deaths, bool IsLocal);

/// <summary>
/// What one autoplayed client saw of its match: where it played, every player's kills and deaths,
/// the team scores, its own shots, hits, reloads and switches, and the errors it logged.
/// </summary>
public sealed record AutoplayReport
{
    public string Player { get; init; } = "";
    public string Room { get; init; } = "";
    public string Map { get; init; } = "";
    public string Mode { get; init; } = "";
    public double Seconds { get; init; }
    /// <summary>The client was in a room at some point; room, map, mode and players are then as it last saw them.</summary>
    public bool JoinedRoom { get; init; }
    /// <summary>Still in that room when the report was written.</summary>
    public bool InRoomAtEnd { get; init; }
    /// <summary>How the room was lost before the end ("left the room", "disconnected: ..."), or "".</summary>
    public string Ended { get; init; } = "";
    /// <summary>Why the session with the room server ended under the client ("" when it did not).</summary>
    public string ConnectionLost { get; init; } = "";
    public int Spawns { get; init; }
    public int ShotsFired { get; init; }
    public int Hits { get; init; }
    public int Reloads { get; init; }
    public int WeaponSwitches { get; init; }
    public int TargetsEngaged { get; init; }
    public Dictionary<string, int> TeamScores { get; init; } = new();
    public List<AutoplayPlayerRow> Players { get; init; } = new();
    /// <summary>The members who watched as spectators (they are not among <see cref="Players"/>).</summary>
    public List<string> Spectators { get; init; } = new();
    /// <summary>The newest rounds this client saw end (at most <see cref="Match.RoomMultiplayerMenu.RoundResultsKept"/>), oldest first, and how many restarts it completed.</summary>
    public List<AutoplayRound> Rounds { get; init; } = new();
    /// <summary>Every round this client saw end, counted (<see cref="Rounds"/> keeps the newest only).</summary>
    public int RoundsRecorded { get; init; }
    public int RoundsRestarted { get; init; }
    public int Errors { get; init; }
    public List<string> ErrorLines { get; init; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    public static AutoplayReport? FromJson(string json) => JsonSerializer.Deserialize<AutoplayReport>(json, Options);

    /// <summary>Writes the report whole or not at all: to a temporary file first, then moved over <paramref name="path"/>.</summary>
    public void WriteTo(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = full + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, full, overwrite: true);
    }
}
