using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;

namespace Morrowcrate.Game.Demo;

/// <summary>
/// Where this game keeps its demos and what it was asked to record or play (a world service the
/// launcher adds). Recording follows the command line's file when one was given, else the
/// profile's "Record" setting: on, every room joined is written to a new file in the demos folder.
/// </summary>
public sealed class DemoSettings
{
    /// <summary>The data folder's demos folder.</summary>
    public string Folder { get; init; } = "";
    /// <summary>--record FILE: the first room goes there, later ones beside it ("-2", "-3" …).</summary>
    public string? RecordPath { get; init; }
    /// <summary>--play FILE.</summary>
    public string? PlayPath { get; init; }
    /// <summary>The version written into demos and required of demos played.</summary>
    public string GameVersion { get; init; } = "2.0";
    /// <summary>End the program when the demo cannot be played (a run without a window has nobody to tell).</summary>
    public bool QuitOnFailure { get; init; }
    /// <summary>The demo the menu's list chose, taken by the playback scene.</summary>
    public string? Chosen { get; set; }

    private int _recorded;

    /// <summary>Switches the world's recording on or off as the settings and the profile say.</summary>
    public void Apply(World world)
    {
        var net = NetworkService.Of(world);
        if (net.IsPlayingBack) return;
        bool wanted = RecordPath is not null || (ProfileKeys.StoreAvailable && ProfileKeys.RecordDemos.GetBool());
        if (!wanted) { if (net.RecordsRooms) net.StopRecording(); return; }
        if (net.RecordsRooms) return;
        net.StartRecording(PathFor);
    }

    private string PathFor(Morrowcrate.Net.Client.NetRoom room)
    {
        if (RecordPath is { } file)
        {
            string path = _recorded++ == 0 ? file : DemoLibrary.Unique(file);
            return path;
        }
        Directory.CreateDirectory(Folder);
        return DemoLibrary.NewPathFor(Folder, RoomValues.GetString(room.Properties, RoomProperties.MapName), RoomValues.GetString(room.Properties, RoomProperties.GameMode), DateTime.Now);
    }

    public static DemoSettings Of(World world) => world.Service<DemoSettings>() ?? Install(world, new DemoSettings());

    public static DemoSettings Install(World world, DemoSettings settings)
    {
        world.AddService(settings);
        return settings;
    }
}
