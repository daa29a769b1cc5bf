using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class NetworkedBotTests
{
    private static MatchRoomOptions Tdm(int soldiers, int zombies, string map = ArenaMap.SceneName) => new()
    {
        MapName = map, GameMode = GameModes.TDM, RoomName = "bots", KillLimit = 50,
        MaxBots = soldiers + zombies, MaxBotsSoldier = soldiers, MaxBotsZombies = zombies,
    };

    [Fact]
    public void A_soldier_patrols_on_the_master_and_every_copy_follows_its_stream()
    {
        using var room = new BotRoom(Tdm(soldiers: 1, zombies: 0));
        var a = room.Enter("Ann [0]");
        var b = room.Enter("Bob [0]");
        room.RunUntil(() => BotRoom.Bots(b).Count == 1, what: "the guest's copy of the bot");
        var master = BotRoom.Bots(a)[0];
        int view = BotRoom.ViewOf(master);
        var start = master.Placement.Position;
        room.RunUntil(() => Vector3.Distance(master.Placement.Position, start) > 2f, maxFrames: 60 * 10, what: "the bot patrolling");
        // State streams go out at their rate in real time; the frames here run faster than that.
        var copy = BotRoom.Bot(b, view)!;
        room.RunUntil(() => copy.realPosition != MultiplayerAi.NothingReceived && copy.CurrentClipName == master.CurrentClipName, maxFrames: 20_000, what: "the first streamed state");
        Assert.True(copy.usesGuns);
        Assert.False(copy.navMeshAgent!.HasPath);
        Assert.Contains(master.CurrentClipName, new[] { "Walk", "March", "Run" });
        Assert.Same(master.Owner, a.Rmm!.aiAlive.Single());
        Assert.Same(copy.Owner, b.Rmm!.aiAlive.Single());

        // Once the bot stands, the copy closes in on it.
        a.Do(() => { master.Enabled = false; master.navMeshAgent!.ResetPath(); });
        room.RunUntil(() => Vector3.Distance(copy.Placement.Position, master.Placement.Position) < 0.02f, maxFrames: 20_000, what: "the copy reaching the bot");
        Assert.True(MathF.Abs(Quaternion.Dot(master.Placement.Rotation, copy.Placement.Rotation)) > 0.9999f);
    }
}
