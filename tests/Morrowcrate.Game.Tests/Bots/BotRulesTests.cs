using System.Numerics;
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class BotRulesTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void Index_draws_reach_every_entry_including_the_last(int count)
    {
        var random = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++) seen.Add(BotRules.DrawIndex(random, count));
        Assert.Equal(Enumerable.Range(0, count), seen.Order());
    }

    [Fact]
    public void A_sound_index_out_of_range_draws_afresh_and_an_empty_list_gives_nothing()
    {
        var random = new RandomSource(3);
        string[] sounds = ["a", "b", "c"];
        Assert.Equal("c", BotRules.PickEntry(sounds, 2, random));
        Assert.Contains(BotRules.PickEntry(sounds, 7, random), sounds);
        Assert.Contains(BotRules.PickEntry(sounds, -1, random), sounds);
        Assert.Null(BotRules.PickEntry(Array.Empty<string>(), 0, random));
    }

    [Fact]
    public void An_attack_draw_takes_its_wind_up_from_a_listed_clip_and_none_leaves_it_alone()
    {
        var random = new RandomSource(5);
        AttackClip[] clips = [new() { name = "a", secondsToDoAttack = 0.5f }, new() { name = "b", secondsToDoAttack = 1.5f }];
        var windUps = new HashSet<float>();
        var played = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            float windUp = -1f;
            played.Add(BotRules.DrawAttack(random, clips, ref windUp)!.name);
            windUps.Add(windUp);
        }
        Assert.Equal([0.5f, 1.5f], windUps.Order());
        Assert.Equal(["a", "b"], played.Order());

        float untouched = 3f;
        Assert.Null(BotRules.DrawAttack(random, [], ref untouched));
        Assert.Equal(3f, untouched);
    }

    // Bot at (10, 0, 10); the engine's forward is -z.
    [Theory]
    [InlineData(0f, 0f, -1f, 10f, 0f, 0f, true)]     // straight ahead
    [InlineData(0f, 0f, -1f, 10f, 0f, 20f, false)]   // straight behind
    [InlineData(0f, 0f, -1f, 20f, 0f, 10f, true)]    // exactly abeam: 90 degrees
    [InlineData(0f, 0f, -1f, 20f, 0f, 11f, false)]   // just behind abeam
    [InlineData(0f, 0f, 1f, 10f, 0f, 0f, false)]     // facing away from a target toward the origin
    [InlineData(1f, 0f, 0f, 14f, 30f, 9f, true)]     // height does not matter
    [InlineData(0f, 0f, -1f, 10f, 5f, 10f, true)]    // straight above counts as faced
    public void The_facing_test_compares_the_horizontal_forward_with_the_way_to_the_target(
        float fx, float fy, float fz, float tx, float ty, float tz, bool facing)
    {
        Assert.Equal(facing, BotRules.IsFacing(new Vector3(fx, fy, fz), new Vector3(10, 0, 10), new Vector3(tx, ty, tz)));
    }

    /// <summary>Players at the given distances from a bot at the origin; a negative distance is a player that no longer exists.</summary>
    private static List<SceneObject?> Players(TestWorld w, params float[] distances)
    {
        var list = new List<SceneObject?>();
        for (int i = 0; i < distances.Length; i++)
        {
            var o = SceneObject.Create(w.World, "p" + i);
            o.Placement.Position = new Vector3(MathF.Abs(distances[i]), 0, 0);
            if (distances[i] < 0) SceneObject.Destroy(o);
            list.Add(o);
        }
        w.Frames(1);
        return list;
    }

    private static int IndexOf(List<SceneObject?> list, SceneObject? o) => o is null ? -1 : list.IndexOf(o);

    // Expected: index of the chosen player, -1 for none.
    [Theory]
    [InlineData(new float[] { }, -1)]
    [InlineData(new[] { 5f }, 0)]
    [InlineData(new[] { 5f, 3f, 1f }, 1)]      // the first nearer one ends the walk
    [InlineData(new[] { 3f, 5f, 4f }, 0)]
    [InlineData(new[] { 3f, -1f, 8f }, 2)]     // a missing entry clears the candidate
    [InlineData(new[] { 3f, 8f, -1f }, -1)]
    public void The_idle_walk_takes_the_first_player_unless_a_nearer_one_follows(float[] distances, int expected)
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        var players = Players(w, distances);
        Assert.Equal(expected, IndexOf(players, BotRules.IdleCandidate(players, Vector3.Zero)));
    }

    // current: index of the current target (-1 none); expected: index after the walk and whether a nearer one ended it.
    [Theory]
    [InlineData(new[] { 5f, 3f }, 0, 1, true)]
    [InlineData(new[] { 5f, 7f }, 0, 0, false)]
    [InlineData(new[] { 5f, 7f }, -1, 0, false)]    // without a target the first live entry takes over
    [InlineData(new[] { -5f, 7f, 6f }, -1, 2, true)]
    [InlineData(new[] { 5f, 2f, 1f }, 0, 1, true)]
    [InlineData(new[] { -5f, 7f }, 0, 1, false)]    // a target that no longer exists is replaced
    [InlineData(new float[] { }, -1, -1, false)]
    public void The_attack_walk_switches_to_the_first_nearer_player(float[] distances, int current, int expected, bool switched)
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        var players = Players(w, distances);
        var (target, nearer) = BotRules.Retarget(players, current < 0 ? null : players[current], Vector3.Zero);
        Assert.Equal(expected, IndexOf(players, target));
        Assert.Equal(switched, nearer);
    }

    // Distances of the listed players, the target's index and the local player's distance (0 = none); expected: index of the
    // target afterwards, players.Count meaning the local player.
    [Theory]
    [InlineData(new[] { 6f, 4f }, 0, 0f, 1)]
    [InlineData(new[] { 6f, 4f }, 0, 2f, 2)]    // the local player wins over a farther target
    [InlineData(new[] { 6f }, 0, 9f, 0)]
    [InlineData(new[] { 6f }, -1, 9f, 1)]       // no target: the local player
    [InlineData(new[] { 6f }, -1, 0f, -1)]
    public void After_an_attack_the_nearest_human_and_then_the_local_player_are_preferred(float[] distances, int current, float local, int expected)
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        var players = Players(w, distances);
        SceneObject? me = null;
        if (local > 0f)
        {
            me = SceneObject.Create(w.World, "me");
            me.Placement.Position = new Vector3(0, 0, local);
        }
        var target = BotRules.PreferNearest(players, current < 0 ? null : players[current], me, Vector3.Zero);
        int got = target is null ? -1 : ReferenceEquals(target, me) ? players.Count : players.IndexOf(target);
        Assert.Equal(expected, got);
    }
}
