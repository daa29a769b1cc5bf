using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;

namespace Morrowcrate.Net.Tests;

/// <summary>Nicknames: unique in a room whatever their case, free of control characters, and escaped in the log.</summary>
public sealed class NameTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 5 };

    [Fact]
    public void Two_members_never_hold_one_name_whatever_its_case()
    {
        using var cl = new Cluster(Lag);
        var a = cl.InRoom("r", "Bob [0]");
        var b = cl.InRoom("r", "bob [0]");
        var c = cl.InRoom("r", "BOB [0]");
        cl.Run(100);
        var names = a.Room.Players.Values.Select(p => p.Nickname).ToList();
        Assert.Equal(["Bob [0]", "bob [0](2)", "BOB [0](3)"], names);
        // Every client, the newcomer included, knows each member by the same name.
        Assert.All(new[] { b, c }, x => Assert.Equal(names, x.Room.Players.Values.Select(p => p.Nickname)));
        Assert.Equal("bob [0](2)", b.Net.LocalMember!.Nickname);

        // Renaming to another member's name is made unique too, and everyone, the renamer included, is told.
        var d = cl.InRoom("r", "dave");
        d.Net.SetNickname("BOB [0]");
        cl.Run(100);
        string renamed = a.Room.Player(d.Actor)!.Nickname;
        Assert.NotEqual("BOB [0]", renamed, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(renamed, d.Net.LocalMember!.Nickname);
        Assert.Equal(4, a.Room.Players.Values.Select(p => p.Nickname).Distinct(StringComparer.OrdinalIgnoreCase).Count());

        // Out of the room the asked-for name holds again; in another room it is free.
        b.Net.ExitRoom();
        cl.RunUntil(() => !b.Net.InRoom);
        b.Net.HostRoom(new RoomSettings { Name = "other" });
        cl.RunUntil(() => b.Net.InRoom);
        Assert.Equal("bob [0]", b.Net.LocalMember!.Nickname);
    }

    [Fact]
    public void Control_characters_leave_names_and_client_text_is_escaped_in_the_log()
    {
        var text = new StringWriter();
        using var cl = new Cluster(Lag);
        var evil = cl.InRoom("room\r\n12:00:00.000 info forged line\u001b[31m", "Mallory\r\u001b[2Jadmin");
        var other = cl.InRoom("room\r\n12:00:00.000 info forged line\u001b[31m", "x");
        cl.Run(100);
        Assert.Equal("Mallory[2Jadmin", other.Room.Player(evil.Actor)!.Nickname);
        evil.Net.SetNickname("Eve\n\u0007");
        cl.Run(100);
        Assert.Equal("Eve", other.Room.Player(evil.Actor)!.Nickname);
        Assert.All(cl.Log.Lines, l => Assert.DoesNotContain(l, ch => char.IsControl(ch)));

        // The text log escapes whatever control characters reach it.
        new TextServerLog(text).Warn("name 'a\rb\u001bc'");
        Assert.Equal(@"name 'a\rb\u001bc'", text.ToString().TrimEnd()[(text.ToString().IndexOf(' ', 13) + 1)..]);
    }
}
