/*
 * Checks the text helpers behind the kill feed without running a match. FeedLine.Colours picks two
 * colours from the mode and team, FeedLine.Compose builds the marked-up line with them, and
 * RichText reads that line back as plain text or as styled spans. Two more tests cover turning a
 * colour into hex and finding a free nickname, where the random draw is passed in so that the test
 * controls it.
 */
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Gui;

namespace Morrowcrate.Game.Tests.Flow;

public sealed class FeedLineTests
{
    /// <summary>
    /// Y and R must equal the hex of TeamColors.Team1 and Team2, which the hex test below asserts;
    /// W is expected in TDM when the event carries no team.
    /// </summary>
    private const string Y = "FFEB04", R = "FF0000", W = "FFFFFF";

    /// <summary>
    /// The team belongs to the killer: in TDM, SWAT gives the killer Y and the victim R, and
    /// Mercenary swaps them. In the other modes both names are Y, even when a team is passed. The
    /// separating blanks sit inside the name spans, and an empty victim leaves its span empty,
    /// without a blank.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string> Lines => new()
    {
        // mode, killer, middle, victim, team, expected line
        { "DM", "Bob [3]", "killed", "Ann [1]", "SWAT", $"<color=#{Y}>Bob [3] </color><color=white>killed</color><color=#{Y}> Ann [1]</color>" },
        { "TDM", "Bob [3]", "connected", "", "", $"<color=#{W}>Bob [3] </color><color=white>connected</color><color=#{W}></color>" },
        { "TDM", "Bob [3]", "killed", "Ann [1]", "SWAT", $"<color=#{Y}>Bob [3] </color><color=white>killed</color><color=#{R}> Ann [1]</color>" },
        { "TDM", "Ann [1]", "killed", "Bob [3]", "Mercenary", $"<color=#{R}>Ann [1] </color><color=white>killed</color><color=#{Y}> Bob [3]</color>" },
        { "GunGame", "Ann [1]", "joined battle", "", "", $"<color=#{Y}>Ann [1] </color><color=white>joined battle</color><color=#{Y}></color>" },
        { "ZOMBIES", "Ann [1]", "left", "", "", $"<color=#{Y}>Ann [1] </color><color=white>left</color><color=#{Y}></color>" },
        { "TDM", "Cat [0]", "fell down", "", "", $"<color=#{W}>Cat [0] </color><color=white>fell down</color><color=#{W}></color>" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_event_reads_as_its_line(string mode, string killer, string middle, string victim, string team, string expected)
    {
        var (kc, vc) = FeedLine.Colours(mode, team, TeamNames.SWAT, TeamColors.Team1, TeamColors.Team2);
        Assert.Equal(expected, FeedLine.Compose(killer, middle, victim, kc, vc));
    }

    [Theory]
    [InlineData("killed", "Ann [1]", "Bob [3] killed Ann [1]")]
    [InlineData("connected", "", "Bob [3] connected")]
    public void The_words_of_a_line_stand_apart(string middle, string victim, string shown)
    {
        Assert.Equal(shown, RichText.Strip(FeedLine.Compose("Bob [3]", middle, victim, Y, R)));
    }

    [Fact]
    public void Markup_typed_into_names_is_shown_as_text_and_cannot_recolour_or_forge_the_line()
    {
        string evil = "<color=#00FF00>Admin</color> killed <b>you";
        string line = FeedLine.Compose(evil, "connected", "x</color><size=80>big", Y, Y);
        var spans = RichText.Parse(line);
        // Exactly the three colour spans of the format, with the names' characters intact apart from the blank after '<'.
        string shown = RichText.Strip(line);
        Assert.Contains("< color=#00FF00>Admin< /color> killed < b>you", shown);
        Assert.Contains("x< /color>< size=80>big", shown);
        Assert.DoesNotContain(spans, s => s.Size >= 80f);
        Assert.DoesNotContain(spans, s => s.Bold);
        Assert.DoesNotContain(spans, s => s.Colour is { R: 0, G: 255 });
        // One span each for killer, middle and victim; a tag honoured inside a name would split it
        // into more.
        Assert.Equal(3, spans.Count(s => s.Text.Length > 0));
    }

    [Fact]
    public void Team_colours_are_six_upper_case_hex_digits()
    {
        Assert.Equal(Y, FeedLine.Hex(TeamColors.Team1));
        Assert.Equal(R, FeedLine.Hex(TeamColors.Team2));
        // Half of 255 is 127.5, which must come out as 128, hex 80, and not be cut to 7F; the
        // alpha of 0.2 leaves no trace.
        Assert.Equal("00FF80", FeedLine.Hex(new System.Numerics.Vector4(0f, 1f, 0.5f, 0.2f)));
    }

    [Fact]
    public void A_taken_nickname_gets_a_digit_drawn_again_until_no_one_has_it()
    {
        Assert.Equal("Ann [1]", FeedLine.UniqueNickname("Ann [1]", ["Bob [0]"], (a, b) => a));
        // The first draws hit names already taken: the suffix is drawn again.
        var draws = new Queue<int>([3, 3, 5, 7]);
        // The draws 3, 3 and 5 all give taken names, so the fourth draw, 7, decides.
        string name = FeedLine.UniqueNickname("Ann [1]", ["Ann [1]", "Ann [1](3)", "Ann [1](5)"], (a, b) => draws.Dequeue());
        Assert.Equal("Ann [1](7)", name);

        // Every digit taken: the draw widens instead of looping forever.
        var others = new List<string> { "Ann [1]" };
        for (int k = 0; k < 9; k++) others.Add($"Ann [1]({k})");
        // The fixed seed makes the run repeatable.
        var rng = new Random(5);
        string wide = FeedLine.UniqueNickname("Ann [1]", others, (a, b) => rng.Next(a, b));
        Assert.DoesNotContain(wide, others);
        Assert.Matches(@"^Ann \[1\]\(\d{1,2}\)$", wide);
    }
}
