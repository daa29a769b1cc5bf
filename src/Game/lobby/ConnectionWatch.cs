using Morrowcrate.Net.Client;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Hosting;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Game.Scene;

namespace Morrowcrate.Game.Lobby;

/// <summary>
/// Notices when the room server is gone (it fell silent past its keep-alive limit, or dropped this
/// client) and makes it visible: a log line always; in a window the menu that the match returns to
/// shows the reason; a headless run ends with a non-zero exit code (its report is written on the way out).
/// Kept across scene loads.
/// </summary>
public sealed class ConnectionWatch : Component, IMultiplayerEvents
{
    /// <summary>Exit code of a headless run that lost its server.</summary>
    public const int LostExitCode = 3;

    private static readonly WorldSingleton<ConnectionWatch> Instances = new();
    public static ConnectionWatch? instance { get => Instances.Value; set => Instances.Value = value; }

    /// <summary>Ends the application when the connection is lost (headless runs).</summary>
    public bool quitOnLoss;
    /// <summary>The text the menu shows next, or null.</summary>
    public string? notice;
    /// <summary>Why the last session ended, or null while none was lost.</summary>
    public string? lostReason;

    protected override void OnCreated()
    {
        Instances.Set(World, this);
        Owner.KeepAcrossSceneLoads();
    }

    /// <summary>The world's watch, made (kept across scene loads) when there is none yet.</summary>
    public static ConnectionWatch For(Platform.World world)
    {
        if (Instances.Get(world) is { IsLive: true } w) return w;
        var made = new ConnectionWatch();
        SceneObject.Create(world, "ConnectionWatch").Add(made);
        return made;
    }

    /// <summary>What a player reads for a session the server ended or lost.</summary>
    public static string TextFor(RefusalCode code, string reason) =>
        code == RefusalCode.Timeout ? NetClient.ConnectionLostMessage : $"Disconnected from the room server: {reason}";

    void IMultiplayerEvents.OnServerDisconnected(RefusalCode code, string reason)
    {
        // Leaving on purpose (the player, offline mode ending) is no loss.
        if (code == RefusalCode.None) return;
        lostReason = reason;
        string text = TextFor(code, reason);
        // A live menu shows it at once; otherwise the menu the match returns to shows it when it opens.
        notice = ConnectMenu.instance is { IsLive: true } ? null : text;
        Log.Error($"{text} ({code}: {reason})");
        if (quitOnLoss && World.Service<AppLifetime>() is { } app) app.Quit(LostExitCode);
    }

    /// <summary>The notice for the menu, once.</summary>
    public static string? TakeNotice()
    {
        if (instance is not { } w || w.notice is null) return null;
        string n = w.notice;
        w.notice = null;
        return n;
    }
}
