/*
 * Puts four bots of different templates on each map of the catalogue and lets them patrol for 2400
 * frames, about 40 s of game time. Every frame compares each bot with the last place it had
 * clearly moved from, and the longest stay near one place is kept per bot. The arrays share the
 * index order of the bot list, and a stay over 5 s fails the test.
 */
using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class BotNavigationTests
{
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var m in MapCatalogue.Maps) data.Add(m.SceneName);
        return data;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Patrolling_bots_never_stand_still_for_more_than_a_few_seconds(string map)
    {
        // All bot limits are zero, so the wait for exactly four bots counts the ones spawned
        // below.
        using var room = new BotRoom(new MatchRoomOptions { MapName = map, GameMode = GameModes.TDM, RoomName = "nav", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 });
        var host = room.Enter("Ann [0]");
        var points = host.Rmm!.AISpawnPoints;
        Assert.NotEmpty(points);
        var templates = new[] { "ZombiesAI/" + BotTemplates.Walker, "SoldierAI/" + BotTemplates.Rifleman, "ZombiesAI/" + BotTemplates.Runner, "SoldierAI/" + BotTemplates.Shotgunner };
        host.Do(() =>
        {
            for (int i = 0; i < templates.Length; i++)
            {
                var p = points[i * 3 % points.Length];
                // The offsets (0,0), (1,0), (0,1) and (1,1) keep bots apart when the index wraps:
                // with three points, all four get point 0.
                host.Net.SpawnShared(templates[i], p.Placement.Position + new Vector3(i % 2, 0, i / 2), Quaternion.Identity);
            }
        });
        room.RunUntil(() => BotRoom.Bots(host).Count == templates.Length, what: "the bots");
        var bots = BotRoom.Bots(host);
        var mark = bots.Select(b => b.Placement.Position).ToArray();
        var since = new double[bots.Count];
        var longest = new double[bots.Count];
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            room.Frames(1);
            double now = host.World.Clock.Time;
            for (int i = 0; i < bots.Count; i++)
            {
                if (since[i] == 0) since[i] = now;
                // Distance is measured from the mark, not the previous frame, so slow walking adds
                // up and jitter under 0.5 does not reset the timer.
                if (Vector3.Distance(bots[i].Placement.Position, mark[i]) > 0.5f) { mark[i] = bots[i].Placement.Position; since[i] = now; }
                longest[i] = Math.Max(longest[i], now - since[i]);
            }
        }
        for (int i = 0; i < bots.Count; i++)
            Assert.True(longest[i] <= 5.0, $"{bots[i].Name} on {map} stood still for {longest[i]:0.0} s near {mark[i]}");
    }
}
