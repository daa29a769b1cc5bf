using System.Numerics;
using Morrowcrate.Game.Authority;
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Gui;

namespace Morrowcrate.Game.Tests.Match;

/// <summary>
/// A modified client in a match of honest game clients, on a real room server with the game's
/// rules: it sends, through its session, what the game never would.
/// </summary>
public sealed class HostileMatchClientTests
{
    private static MatchRoomOptions Tdm => new() { MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "hostile", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 };

    private static (MatchCluster Cluster, MatchClient Ann, MatchClient Bob) TwoPlaying()
    {
        var cluster = new MatchCluster(LinkConditions.Perfect, new ServerOptions { Referees = new MatchReferees() });
        var ann = cluster.Add("Ann [0]");
        var bob = cluster.Add("Bob [0]");
        cluster.Enter(ann, Tdm);
        cluster.Enter(bob, Tdm, join: "hostile");
        ann.Do(() => ann.Rmm!.JoinTeam1());
        bob.Do(() => bob.Rmm!.JoinTeam2());
        cluster.RunUntil(() => ann.Rmm!.Player.Exists() && bob.Rmm!.Player.Exists(), what: "both characters");
        cluster.RunUntil(() => Characters(ann).Count == 2 && Characters(bob).Count == 2, what: "both copies");
        return (cluster, ann, bob);
    }

    private static List<PlayerNetworkController> Characters(MatchClient viewer) =>
        viewer.Do(() => SceneObject.FindComponents<PlayerNetworkController>()).Where(p => p.Get<Replica>() is { IsInstantiated: true }).ToList();

    private static int CharactersOf(MatchClient viewer, int actor) => Characters(viewer).Count(p => p.Get<Replica>()!.OwnerActor == actor);

    [Theory]
    [InlineData(CharacterNames.SWAT, false)]       // a second character of its own
    [InlineData("Characters/Team2/Mercenary", false)]
    [InlineData(CharacterNames.Mercenary, true)]   // a character as a room object: nobody's, and so anybody's
    public void A_member_gets_one_live_character_and_the_room_stays_sound(string template, bool roomObject)
    {
        var (cluster, ann, bob) = TwoPlaying();
        using var _ = cluster;
        cluster.ExpectErrors = true; // the modified client's own session reports the refusal
        int bobActor = bob.Net.LocalActor;
        var session = bob.Net.Session;
        if (roomObject)
        {
            // The room object needs the master: Bob takes the role first, as a master leaving would give it him.
            ann.Do(() => ann.Net.Session.HandOverMaster(ann.Net.Session.Room!.Player(bobActor)!));
            cluster.RunUntil(() => bob.Net.Session.LocalMember!.IsMaster, what: "Bob is master");
        }
        Assert.True(session.TryTakeViewIds(1, out int view));
        session.SendInstantiate(view, 1, roomObject, template, new Vector3(5, 2, 5), Quaternion.Identity, 0, []);
        cluster.Frames(20);

        Assert.Contains(cluster.ServerWarnings, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains(template, StringComparison.Ordinal));
        // Nobody sees it: each player has its one character on every client.
        Assert.Equal(1, CharactersOf(ann, bobActor));
        Assert.Equal(0, CharactersOf(ann, Protocol.RoomActor));
        Assert.Equal(2, Characters(ann).Count);
        Assert.True(ann.Net.InRoom && bob.Net.InRoom);

        // A late joiner sees the same room.
        var cid = cluster.Add("Cid [0]");
        cluster.Enter(cid, Tdm, join: "hostile");
        cluster.RunUntil(() => Characters(cid).Count == 2, what: "Cid sees both characters");
        cluster.Frames(10);
        Assert.Equal(2, Characters(cid).Count);
        Assert.Equal(1, CharactersOf(cid, bobActor));
    }

    [Fact]
    public void After_its_character_is_gone_a_member_spawns_the_next_one_as_ever()
    {
        var (cluster, ann, bob) = TwoPlaying();
        using var _ = cluster;
        // A change of sides destroys the character and spawns another: the rule lets it through.
        int first = bob.Do(() => bob.Rmm!.Player!.Get<Replica>()!.ViewId);
        bob.Do(() => bob.Rmm!.JoinTeam1());
        int ViewOfBob() => Characters(ann).Where(p => p.Get<Replica>()!.OwnerActor == bob.Net.LocalActor).Select(p => p.Get<Replica>()!.ViewId).FirstOrDefault();
        cluster.RunUntil(() => ViewOfBob() is int v && v != 0 && v != first, maxFrames: 1800, what: "Bob's new character");
        cluster.Frames(30);
        Assert.Equal(1, CharactersOf(ann, bob.Net.LocalActor));
        Assert.DoesNotContain(cluster.ServerWarnings, l => l.Contains("second character", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chat_line_takes_its_colour_from_the_room_s_team_of_its_sender_never_from_the_line()
    {
        var (cluster, ann, bob) = TwoPlaying();
        using var _ = cluster;
        cluster.ExpectErrors = true;
        // Bob leaves every side (no team known for him) and writes the first team into his line.
        bob.Do(() => bob.Net.Session.SetPlayerProperties(new Dictionary<string, object?> { [PlayerProperties.TeamName] = null }));
        cluster.Frames(5);
        bob.Do(() => MultiplayerChat.SP!.Get<Replica>()!.Call(RemoteCalls.SendChatMessage, CallTarget.AllViaServer, " I am yellow", TeamNames.SWAT));
        cluster.Frames(5);
        var line = ann.Do(() => MultiplayerChat.SP!.Lines[^1]);
        Assert.Contains("I am yellow", line, StringComparison.Ordinal);
        Assert.Equal(Rgba.Red, RichText.Parse(line)[0].Colour);

        // Ann, known on the first team, is yellow whatever her line says.
        ann.Do(() => MultiplayerChat.SP!.Get<Replica>()!.Call(RemoteCalls.SendChatMessage, CallTarget.AllViaServer, " and I red", TeamNames.Mercenary));
        cluster.Frames(5);
        Assert.StartsWith("<color=#" + TeamColors.Team1Hex + ">", bob.Do(() => MultiplayerChat.SP!.Lines[^1]));
    }

    [Fact]
    public void Forged_calls_by_the_thousand_write_a_bounded_log_on_the_other_clients()
    {
        var (cluster, ann, bob) = TwoPlaying();
        using var _ = cluster;
        cluster.ExpectErrors = true;
        int annView = ann.Do(() => ann.Rmm!.Player!.Get<Replica>()!.ViewId);
        int before = ann.Lines.All.Count;
        // Bob tells Ann's character, which he does not own, to change sides: each is refused and logged on Ann's client.
        for (int i = 0; i < 40; i++)
        {
            for (int k = 0; k < 25; k++) bob.Net.Session.SendCall(annView, CallTarget.Others, 0, RemoteCalls.DoSwapTeams, ["Ann [0]", TeamNames.Mercenary]);
            cluster.Frame();
        }
        cluster.Frames(10);
        var lines = ann.Lines.All.Skip(before).Where(l => l.Text.Contains(RemoteCalls.DoSwapTeams, StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 1, Logger.RepeatBurst + 2);
        Assert.True(ann.Do(() => ann.World.Log.SuppressedLines) >= 1000 - lines.Count);
        Assert.True(ann.Rmm!.Player.Exists());
        Assert.Equal(TeamNames.SWAT, ann.Do(() => ann.Rmm!.LocalString(PlayerProperties.TeamName)));
    }
}
