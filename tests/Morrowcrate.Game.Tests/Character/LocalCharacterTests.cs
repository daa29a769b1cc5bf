/*
 * Follows one player's character through a match from team choice to opened panel, and checks that
 * only the owning client gets the parts that move and see for it. A single test runs the stages in
 * order: both clients enter the room, Ann joins a team, her parts and Bob's copy are compared,
 * then she walks, turns and is stopped by the panel. Each stage starts from the state the previous
 * one left, so they cannot be reordered. Component lookups go through the Do of the client whose
 * world they belong to, and time moves only by the cluster's Frames and RunUntil.
 */
using System.Numerics;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Physics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Character;

/// <summary>The spawned character in a real match: two clients and a server in one process.</summary>
public sealed class LocalCharacterTests
{
    /// <summary>
    /// With the bots at zero and Bob never choosing a team, a SWAT replica found on Bob's client
    /// can only be Ann's character.
    /// </summary>
    private static MatchRoomOptions Tdm() => new()
    {
        MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, KillLimit = 10, RoomName = "r1", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0,
    };

    [Fact]
    public void The_own_character_gets_the_first_person_parts_walks_and_is_gated_by_the_team_panel()
    {
        using var cl = new MatchCluster();
        var a = cl.Add("Ann [0]");
        var b = cl.Add("Bob [0]");
        var host = cl.Enter(a, Tdm());
        // The join string must equal the RoomName in Tdm, or Bob would not end up in Ann's room.
        cl.Enter(b, Tdm(), join: "r1");
        cl.Frames(3);

        a.Do(() => host.JoinTeam1());
        // No frame runs before Player is read, so the character has to exist as soon as JoinTeam1
        // returns.
        var player = host.Player!;
        var motor = a.Do(() => player.Get<FPScontroller>());
        Assert.NotNull(motor);
        Assert.NotNull(a.Do(() => player.Get<CharacterMover>()));
        Assert.NotNull(a.Do(() => player.Get<FPSinput>()));
        Assert.NotNull(a.Do(() => player.Get<EnableHelper>()));
        Assert.Equal(FirstPersonRig.LookObjectName, motor.lookObj!.Name);
        // The game now sees through the character's eyes.
        var view = a.Do(() => Camera.MainOf(a.World));
        Assert.NotNull(view);
        Assert.Same(motor.lookObj, view.Owner.Parent);
        Assert.Same(view.Owner, motor.mainCamera);

        // The copy of Ann's character on Bob's client has no motor of its own.
        cl.RunUntil(() => b.Do(() => SceneObject.FindComponents<Replica>()).Any(v => v.TemplateName == "SWAT"), what: "the copy on Bob's client");
        var copy = b.Do(() => SceneObject.FindComponents<Replica>().First(v => v.TemplateName == "SWAT").Owner);
        Assert.Null(b.Do(() => copy.Get<FPScontroller>()));
        Assert.Null(b.Do(() => copy.Get<CharacterMover>()));

        cl.RunUntil(() => motor.grounded && motor.canControl, what: "Ann standing with control");
        var start = a.Do(() => player.Placement.Position);
        a.Input.Hold(Key.W);
        cl.Frames(60);
        var walked = a.Do(() => player.Placement.Position) - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 2f, $"walked {walked}");

        // The look turns by the match controller's sensitivity.
        a.Input.ReleaseAll();
        a.Do(() => host.sens = 3f);
        float yawBefore = a.Do(() => player.Placement.Euler.Y);
        // Yaw grows counter-clockwise seen from above, so a mouse move to the left must raise
        // Euler.Y.
        a.Input.MoveMouse(new Vector2(-50f, 0f)); // 5 units left × 3
        cl.Frames(1);
        Assert.Equal(15f, a.Do(() => player.Placement.Euler.Y) - yawBefore, 1);

        // Escape opens the team panel: control goes off on the next fixed step.
        a.Input.Tap(Key.Escape);
        cl.RunUntil(() => !motor.canControl, what: "control off under the panel");
        a.Input.Hold(Key.W);
        // The first 30 frames let any remaining speed die away before the reference position is
        // taken. W stays down throughout, so later drift would mean that input still gets through.
        cl.Frames(30);
        var held = a.Do(() => player.Placement.Position);
        cl.Frames(30);
        var drift = a.Do(() => player.Placement.Position) - held;
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.01f, $"moved under the panel: {drift}");
        a.Input.ReleaseAll();
        Assert.Empty(a.Lines.Errors);
    }
}
