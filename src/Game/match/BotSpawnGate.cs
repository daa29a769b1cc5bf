namespace Morrowcrate.Game.Match;

/// <summary>What the master client knows each frame when it decides whether to start a bot spawn.</summary>
public readonly record struct BotSpawnGate
{
    public bool IsMaster { get; init; }
    public bool InRoom { get; init; }
    /// <summary>The room's current "GameMode" property.</summary>
    public string RoomMode { get; init; }
    /// <summary>The controller's mode, read when the scene started.</summary>
    public string GameMode { get; init; }
    public bool RoundEnded { get; init; }
    public bool IsLeaving { get; init; }
    public int MaxAi { get; init; }
    public int LimitAiInYouVsBots { get; init; }
    public int PlayersInRoom { get; init; }
    /// <summary>Live bots counted by the controller (scenes without a wave manager).</summary>
    public int ControllerAlive { get; init; }
    /// <summary>Live bots counted by the scene's wave manager, or null when the scene has none.</summary>
    public int? WaveManagerAlive { get; init; }

    /// <summary>True when a spawn sequence should be started this frame.</summary>
    public bool Open()
    {
        if (!IsMaster || !InRoom || GameModes.Is(RoomMode, GameModes.Survival) || RoundEnded) return false;
        if (GameModes.Is(RoomMode, GameModes.YouVsBots))
        {
            int cap = Math.Min(LimitAiInYouVsBots, MaxAi * PlayersInRoom);
            return (WaveManagerAlive ?? ControllerAlive) < cap;
        }
        if (GameModes.Is(GameMode, GameModes.WaveSurvival)) return false;
        if (WaveManagerAlive is { } alive) return alive < MaxAi;
        return ControllerAlive < MaxAi && !IsLeaving;
    }
}
