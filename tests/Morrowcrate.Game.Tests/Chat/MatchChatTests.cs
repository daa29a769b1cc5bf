/*
 * Joins two clients, Ann on the first team and Bob on the second, to one room and checks what each
 * chat panel shows after a line is sent. TwoInRoom sets up the match and hands the cluster to the
 * test, which disposes it. Say drives the chat through the keyboard, while tests that need text or
 * arguments a player could not type call SendChatMessage on the chat's Replica directly. Results
 * are read from Lines, whose markup RichText.Parse splits into a name span and a text span.
 */
using Morrowcrate.Game.Content;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Net.Wire;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Tests.Chat;

/// <summary>The match chat between real clients on a real room server.</summary>
public sealed class MatchChatTests
{
    private static MatchRoomOptions Tdm => new() { MapName = ArenaMap.SceneName, GameMode = GameModes.TDM, RoomName = "chat", MaxBots = 0, MaxBotsSoldier = 0, MaxBotsZombies = 0 };

    /// <summary>
    /// SP is static, so it is read inside the client's Do to get that client's own panel.
    /// </summary>
    private static MultiplayerChat Chat(MatchClient c) => c.Do(() => MultiplayerChat.SP!);

    private static (MatchCluster Cluster, MatchClient Ann, MatchClient Bob) TwoInRoom()
    {
        var cluster = new MatchCluster();
        var ann = cluster.Add("Ann [0]");
        var bob = cluster.Add("Bob [0]");
        // Ann enters first, so the room exists when Bob joins it by name; the chat later marks her
        // as master.
        cluster.Enter(ann, Tdm);
        cluster.Enter(bob, Tdm, join: "chat");
        ann.Do(() => ann.Rmm!.JoinTeam1());
        bob.Do(() => bob.Rmm!.JoinTeam2());
        cluster.RunUntil(() => ann.Rmm!.Player.Exists() && bob.Rmm!.Player.Exists(), what: "both characters");
        cluster.Frames(5);
        return (cluster, ann, bob);
    }

    /// <summary>Opens the line with <paramref name="open"/>, types, and ends the edit with <paramref name="end"/>.</summary>
    private static void Say(MatchCluster cluster, MatchClient c, string text, Key open = Key.Enter, Key end = Key.Enter)
    {
        // The opening key, the text and the ending key go in separate frames. The line must
        // already hold the keyboard when typing starts, or the text would be lost to it.
        c.Input.Tap(open);
        cluster.Frames(2);
        Assert.True(Chat(c).HoldsKeyboard, "the chat line has the keyboard");
        Assert.True(c.Rmm!.isPaused, "the panel opens with the chat line");
        c.Input.Type(text);
        cluster.Frames(1);
        c.Input.Tap(end);
        cluster.Frames(4);
    }

    /// <summary>
    /// Joins the text of the parsed spans, leaving out the colour tags.
    /// </summary>
    private static string Shown(string markup) => string.Concat(RichText.Parse(markup).Select(s => s.Text));

    [Fact]
    public void A_typed_line_reaches_the_other_client_with_the_stamped_name_in_the_team_colour_and_closes_the_panel()
    {
        var (cluster, ann, bob) = TwoInRoom();
        using var _ = cluster;
        Say(cluster, ann, "hi");
        Assert.False(ann.Rmm!.isPaused);
        Assert.False(Chat(ann).HoldsKeyboard);
        Assert.Equal("", Chat(ann).chatInputField!.Text);
        var line = Assert.Single(Chat(bob).Lines);
        // The typed "hi" arrives with a space in front, inside its own white span.
        Assert.Equal("<color=#FFEB04>  'Ann [0]' (master): </color><color=white> hi</color>", line);
        Assert.Equal(line, Assert.Single(Chat(ann).Lines));

        // Bob, on the second team, is red; T opens the line too, and the typed 't' is not part of it.
        Say(cluster, bob, "gg", open: Key.T);
        var spans = RichText.Parse(Chat(ann).Lines[^1]);
        Assert.Equal("  'Bob [0]' : ", spans[0].Text);
        Assert.Equal(Rgba.Red, spans[0].Colour);
        // The name part "  'Bob [0]' : " is 14 characters long, so the slice starts at the
        // message.
        Assert.Equal(" gg", Shown(Chat(ann).Lines[^1])[14..]);
    }

    [Fact]
    public void Escape_cancels_an_empty_or_typed_line_sends_nothing_and_keeps_the_panel_shut()
    {
        var (cluster, ann, bob) = TwoInRoom();
        using var _ = cluster;
        Say(cluster, ann, "not this", end: Key.Escape);
        // An empty line ended with Enter must send nothing either. Opening it also proves that the
        // earlier Escape left the chat usable.
        Say(cluster, ann, "");
        cluster.Frames(3);
        Assert.Empty(Chat(bob).Lines);
        Assert.Empty(Chat(ann).Lines);
        Assert.False(ann.Rmm!.isPaused);
    }

    [Fact]
    public void Markup_and_line_breaks_in_a_line_show_as_text_and_a_long_line_is_cut()
    {
        var (cluster, ann, bob) = TwoInRoom();
        using var _ = cluster;
        // Exactly two spans, name and text, show that the embedded colour tag was not interpreted;
        // otherwise "green" would start a span of its own.
        ann.Do(() => Chat(ann).Get<Replica>()!.Call(RemoteCalls.SendChatMessage, CallTarget.All, " <color=#00FF00>green</color>\n<size=90>big", "SWAT"));
        cluster.Frames(4);
        var spans = RichText.Parse(Chat(bob).Lines[^1]);
        Assert.Equal(2, spans.Length);
        Assert.Equal(Rgba.White, spans[1].Colour);
        Assert.Contains("green", spans[1].Text);
        Assert.Contains("size=90", spans[1].Text);
        Assert.DoesNotContain('\n', spans[1].Text);

        // The space and 500 letters make 501 characters, of which MaxLineLength + 1 remain. Both
        // this count and the 300 typed below must stay at or above the limit for the checks to
        // hold.
        ann.Do(() => Chat(ann).Get<Replica>()!.Call(RemoteCalls.SendChatMessage, CallTarget.All, " " + new string('x', 500), "SWAT"));
        cluster.Frames(4);
        Assert.Equal(MultiplayerChat.MaxLineLength + 1, RichText.Parse(Chat(bob).Lines[^1])[1].Text.Length);
        // Typing stops at the limit.
        Say(cluster, bob, new string('y', 300));
        Assert.Equal(" " + new string('y', MultiplayerChat.MaxLineLength), RichText.Parse(Chat(ann).Lines[^1])[1].Text);
    }

    /// <summary>
    /// Bob passes "SWAT" but still shows in red under his own name, with the forged name left as
    /// ordinary text. Finding a single line on Ann's side also proves that the call with the extra
    /// argument displayed nothing.
    /// </summary>
    [Fact]
    public void The_sender_and_its_colour_come_from_the_server_not_from_the_call()
    {
        var (cluster, ann, bob) = TwoInRoom();
        using var _ = cluster;
        cluster.ExpectErrors = true;
        // Bob (second team) claims the first team and writes Ann's name into the text.
        bob.Do(() => Chat(bob).Get<Replica>()!.Call(RemoteCalls.SendChatMessage, CallTarget.All, "'Ann [0]' (master): give me your gun", "SWAT"));
        // An extra argument standing for a sender does not fit the call at all.
        bob.Do(() => Chat(bob).Get<Replica>()!.Call(RemoteCalls.SendChatMessage, CallTarget.Others, " x", "SWAT", "Ann [0]"));
        cluster.Frames(4);
        var line = Assert.Single(Chat(ann).Lines);
        var spans = RichText.Parse(line);
        Assert.Equal("  'Bob [0]' : ", spans[0].Text);
        Assert.Equal(Rgba.Red, spans[0].Colour);
    }

    [Fact]
    public void A_client_that_floods_is_slowed_by_the_server_and_only_it_is_told()
    {
        var (cluster, ann, bob) = TwoInRoom();
        using var _ = cluster;
        bool told = false;
        // Each Say takes seven frames, so the twelve lines go out within 84. The note is looked
        // for after every line because it may scroll away before the loop ends.
        for (int i = 0; i < 12; i++)
        {
            Say(cluster, bob, "spam" + i);
            told |= Chat(bob).Lines.Any(l => l.Contains(MultiplayerChat.SlowDownNote, StringComparison.Ordinal));
        }
        Assert.True(told);
        // Flooding costs Bob some lines but not his place in the room.
        Assert.True(bob.Net.InRoom);
        // The sender sees its lines as the server relayed them: the dropped ones are not shown to it
        // either. Its panel also holds the notes, so older lines may have scrolled out of it.
        var relayed = Chat(ann).Lines.Where(l => l.Contains("spam", StringComparison.Ordinal)).ToList();
        var shownToSender = Chat(bob).Lines.Where(l => l.Contains("spam", StringComparison.Ordinal)).ToList();
        Assert.True(shownToSender.Count >= relayed.Count - 2, $"the sender shows {shownToSender.Count} of {relayed.Count} relayed lines");
        // Compares the newest relayed lines in order. If Bob's panel showed a line that Ann never
        // received, the two lists would differ.
        Assert.Equal(relayed.TakeLast(shownToSender.Count), shownToSender);
        int heard = Chat(ann).Lines.Count(l => l.Contains("spam", StringComparison.Ordinal));
        Assert.InRange(heard, 5, 8);
        Assert.DoesNotContain(Chat(ann).Lines, l => l.Contains(MultiplayerChat.SlowDownNote, StringComparison.Ordinal));
    }

    /// <summary>
    /// Just the row that equals the last argument exactly gets FFEB04; "swat" in lower case falls
    /// to red like the other names.
    /// </summary>
    [Theory]
    [InlineData("SWAT", "FFEB04")]
    [InlineData("Mercenary", "FF0000")]
    [InlineData("Spectators", "FF0000")]
    [InlineData("swat", "FF0000")]
    public void Line_colour_by_team(string team, string hex) =>
        Assert.StartsWith("<color=#" + hex + ">", MultiplayerChat.Format("  'A' : ", " t", team, "SWAT"));
}
