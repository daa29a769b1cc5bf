using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;

namespace Morrowcrate.Game.Tests.Bots;

/// <summary>Bots chasing a moving player take turns planning: the master's frame never holds two re-plans.</summary>
public sealed class BotPlanningTests
{
    [Fact]
    public void Chasing_bots_re_plan_one_at_a_time_and_keep_following()
    {
        using var room = new BotRoom(new MatchRoomOptions
        {
            MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "bots", KillLimit = 50,
            MaxBots = 8, MaxBotsSoldier = 0, MaxBotsZombies = 8,
        });
        var host = room.Enter("Ann [0]", team: 1);
        room.RunUntil(() => BotRoom.Bots(host).Count == 8, what: "eight zombies");
        var player = host.Rmm!.Player!;
        var centre = player.Placement.Position;
        var bots = BotRoom.Bots(host);
        var last = bots.ToDictionary(b => b, b => b.navMeshAgent!.Destination);
        var hadPath = bots.ToDictionary(b => b, b => b.navMeshAgent!.HasPath);
        int replans = 0, worst = 0, chasing = 0;
        var perBot = bots.ToDictionary(b => b, _ => 0);
        var chased = new HashSet<MultiplayerAi>();
        for (int frame = 0; frame < 900; frame++)
        {
            // The player runs a circle, so every chaser's target keeps moving away from its planned end.
            float a = frame * 0.05f;
            host.Do(() => player.Placement.Position = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 4f);
            room.Frames(1);
            int now = 0;
            host.Do(() =>
            {
                foreach (var b in bots)
                {
                    var agent = b.navMeshAgent!;
                    // A re-plan: a bot that was following a path got a new destination.
                    if (agent.Destination != last[b] && b.state == AiStates.Attack && hadPath[b]) { now++; perBot[b]++; }
                    if (b.state == AiStates.Attack) chased.Add(b);
                    last[b] = agent.Destination;
                    hadPath[b] = agent.HasPath;
                }
                chasing = Math.Max(chasing, bots.Count(b => b.state == AiStates.Attack));
            });
            replans += now;
            worst = Math.Max(worst, now);
        }
        Assert.True(chasing >= 4, $"only {chasing} bots ever chased the player");
        Assert.True(replans >= 30, $"the chasers planned only {replans} times in 15 s: they stopped following");
        Assert.True(worst <= 1, $"{worst} chasing bots planned in one frame");
        // Turns go round: no chaser is left following a stale path for the whole run.
        Assert.All(chased, b => Assert.True(perBot[b] >= 3, $"{b.Owner.Name} planned only {perBot[b]} times while chasing"));
    }
}
