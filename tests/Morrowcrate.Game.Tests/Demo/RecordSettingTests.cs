/*
 * Exercises the record switch from the options control down to the finished file. Demo settings
 * are installed on a client, then a toggle is pressed on, which sets both the profile key and the
 * client's RecordsRooms flag. The client enters a one-player room while the switch is on, plays
 * briefly, and the switch is pressed off. Last, the demos folder is listed and its single file is
 * opened again to check name, header and length.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Demo;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Demo;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Demo;

/// <summary>The options' "Record matches" switch: stored in the profile, and every match entered from then on lands in the demos folder.</summary>
public sealed class RecordSettingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("demo-rec-").FullName;

    public void Dispose()
    {
        // A file that is still held open makes the delete throw an IOException. It is swallowed so
        // that leftover temporary files do not fail a test that passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Switching_recording_on_writes_each_match_entered_afterwards_to_the_demos_folder_and_off_stops_it()
    {
        using var cluster = new MatchCluster();
        var c = cluster.Add("Rec");
        string folder = DemoLibrary.FolderOf(_root);
        c.Do(() => DemoSettings.Install(c.World, new DemoSettings { Folder = folder, GameVersion = c.Net.Settings.AppVersion }).Apply(c.World));
        Assert.False(c.Net.RecordsRooms);

        var toggle = c.Do(() =>
        {
            var o = SceneObject.Create(c.World, "RecordToggle");
            o.KeepAcrossSceneLoads(); // the options panel lives on in every scene
            var t = o.Add<UiToggle>();
            o.Add<RecordDemosToggle>();
            return t;
        });
        cluster.Frames(2);
        c.Do(() => toggle.IsOn = true);
        Assert.True(c.Do(() => ProfileKeys.RecordDemos.GetBool()));
        Assert.True(c.Net.RecordsRooms);

        var options = new MatchRoomOptions { MapName = ArenaMap.SceneName, GameMode = GameModes.DM, RoomName = "rec", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 };
        cluster.Enter(c, options);
        c.Do(() => c.Rmm!.Join(0));
        cluster.RunFor(3);
        Assert.True(c.Net.Recorder!.IsRecording);
        // Nothing here calls StopRecording, so the switch alone has to end the running recording.
        // The reader below proves it did by finding the file complete.
        c.Do(() => toggle.IsOn = false);
        Assert.False(c.Net.RecordsRooms);
        cluster.Frames(2);

        var files = DemoLibrary.List(folder);
        var file = Assert.Single(files);
        Assert.Matches(@"^\d{8}-\d{6}-Arena-DM\.mcdemo$", file.Name);
        using var reader = DemoReader.Open(file.Path, c.Net.Settings.AppVersion);
        Assert.True(reader.Complete);
        Assert.Equal(("Arena", "DM", "rec"), (reader.Header.Map, reader.Header.Mode, reader.Header.RoomName));
        // Three seconds were run after joining, so about 3000 ms is expected, with 1000 ms of
        // slack either way for entering and stopping.
        Assert.InRange(reader.DurationMs, 2000, 4000);
    }
}
