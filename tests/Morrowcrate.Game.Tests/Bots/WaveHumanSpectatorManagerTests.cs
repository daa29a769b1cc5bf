/*
 * Checks that the player list ignores repeated spawns, keeps first-seen order and clears its
 * static instance once its owner is destroyed.
 */
using Morrowcrate.Game.Bots;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Bots;

public sealed class WaveHumanSpectatorManagerTests
{
    [Fact]
    public void Players_are_listed_once_and_destroyed_ones_are_swept_on_death()
    {
        using var t = new TestWorld();
        var list = SceneObject.Create("Lists").Add<WaveHumanSpectatorManager>();
        Assert.Same(list, WaveHumanSpectatorManager.instance);
        var a = SceneObject.Create("a"); var b = SceneObject.Create("b"); var c = SceneObject.Create("c"); var d = SceneObject.Create("d");
        foreach (var p in new[] { a, b, b, c, d, a }) list.PlayerSpawned(p);
        Assert.Equal([a, b, c, d], list.players);

        SceneObject.Destroy(b);
        SceneObject.Destroy(c);
        // A frame has to pass before the destruction takes effect.
        t.Frames(1);
        list.PlayerDied(a);
        // One death report removes a, who died, and also b and c, who were destroyed unreported.
        Assert.Equal([d], list.players);

        SceneObject.Destroy(list.Owner);
        t.Frames(1);
        Assert.Null(WaveHumanSpectatorManager.instance);
    }
}
