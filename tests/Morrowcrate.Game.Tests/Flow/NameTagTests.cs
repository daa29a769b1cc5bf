/*
 * Checks the name tag drawn over other players. One test runs a three-player match and asks which
 * tags are enabled from the first player's view; the other calls the tag's Layout directly with a
 * bare camera and body, so the positions can be worked out by hand.
 */
using System.Numerics;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Damage;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class NameTagTests
{
    /// <summary>
    /// Reads the tag on the viewer's own copy of the owner, because each client decides for itself
    /// what it shows. Inactive objects are searched too, so a hidden tag is still found.
    /// </summary>
    private static DrawPlayerName Tag(MatchClient viewer, MatchClient owner) =>
        viewer.Do(() => Arena.Copy(viewer, owner).GetInChildren<DrawPlayerName>(includeInactive: true)!);

    [Fact]
    public void Name_tags_show_over_remote_team_mates_only()
    {
        using var arena = new Arena(GameModes.TDM, [1, 1, 2]);
        var (a, mate, enemy) = (arena[0], arena[1], arena[2]);
        arena.SettleTeams();
        arena.Frames(5);
        Assert.True(Tag(a, mate).Enabled);
        Assert.False(Tag(a, enemy).Enabled);
        Assert.False(Tag(a, a).Enabled);
        Assert.Equal("P1 [0]", Tag(a, mate).playerName);
    }

    [Fact]
    public void A_tag_sits_above_the_point_it_follows_and_is_not_drawn_behind_the_camera()
    {
        using var w = new TestWorld();
        w.World.MakeCurrent();
        var eye = SceneObject.Create(w.World, "Eye");
        var camera = (Camera)eye.Add(new Camera { FieldOfView = 60f });
        var body = SceneObject.Create(w.World, "Bob [2]");
        var tag = (DrawPlayerName)body.Add(new DrawPlayerName());
        var screen = new Vector2(1280, 720);

        body.Placement.Position = new Vector3(0, 0, -10);
        var front = tag.Layout(camera, screen);
        Assert.NotNull(front);
        // A body straight ahead projects to the middle, x 640, and the 200 wide label is centred
        // on it, so its left edge is at 540.
        Assert.Equal(640f - 100f, front!.Value.Name.X, 1);
        Assert.Equal((200f, 30f), (front.Value.Name.Width, front.Value.Name.Height));
        // The icon sits right of the centre, half the health further out, and lifted with the distance (capped at 50).
        Assert.Equal(640f + 25f + 50f, front.Value.Icon.X, 1);
        Assert.Equal(360f - 30f, front.Value.Icon.Y, 1);

        // The camera looks along negative Z, so positive 10 is behind it and there must be no
        // layout at all.
        body.Placement.Position = new Vector3(0, 0, 10);
        Assert.Null(tag.Layout(camera, screen));
    }
}
