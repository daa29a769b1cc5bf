/*
 * Checks how kills become a rank and where that rank then shows up. The bracket tests call a small
 * Ranks table directly; the lobby and icon tests put a component in a TestWorld, change its input
 * and step frames or call it, then read the result. The lobby takes its kills from the profile
 * store and writes the rank back there, so those tests steer it through ProfileKeys. The last
 * class sends the rank to a full character template instead of a hand-made model.
 */
using Morrowcrate.Game.Lobby;
using Morrowcrate.Game.Profile;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Tests.Profile;

public sealed class RankTests
{
    /// <summary>
    /// Entry i gets rank i and starts at thresholds[i]. A bracket runs up to and including the next
    /// threshold, and the last has no upper end: with 0, 10, 30 the brackets are 0 to 10, 10 to 30
    /// and 30 upwards.
    /// </summary>
    private static Ranks Table(params int[] thresholds)
    {
        var r = new Ranks();
        for (int i = 0; i < thresholds.Length; i++) r.RankDatabase.Add(new Levels(i, thresholds[i], "Ranks/rank_" + i));
        return r;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(10, 1)]   // entry 0 matches too; the later entry wins
    [InlineData(29, 1)]
    [InlineData(30, 2)]
    [InlineData(5000, 2)]
    public void The_bracket_holding_the_kill_count_decides_the_rank(int kills, int rank)
    {
        Assert.Equal(rank, Table(0, 10, 30).RankFor(kills, current: 0));
    }

    /// <summary>
    /// A count on a threshold belongs to two brackets: 25 ends entry 1 and starts entry 2. Below
    /// the first threshold nothing matches, while 60 still falls in the open last entry. The order
    /// matters because RankFor lets the later match win.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 1 })]
    [InlineData(10, new[] { 0, 1 })]
    [InlineData(25, new[] { 1, 2 })]
    [InlineData(-1, new int[0])]
    [InlineData(60, new[] { 3 })]
    public void Matching_entries_are_visited_in_ascending_order(int kills, int[] entries)
    {
        var seen = new List<int>();
        Table(0, 10, 25, 50).ForEachMatchingEntry(kills, seen.Add);
        Assert.Equal(entries, seen);
    }

    [Fact]
    public void At_the_top_rank_every_matching_bracket_keeps_the_rank_and_says_so()
    {
        using var tw = new TestWorld();
        var ranks = Table(0, 10, 30);
        // Each of the two calls meets one matching bracket and logs the text once, which makes the
        // count of 2 below.
        Assert.Equal(2, ranks.Apply(2, 0));
        Assert.Equal(2, ranks.RankFor(0, current: 2));
        Assert.Equal(2, tw.Lines.Count(Ranks.CantIncreaseText));
    }

    [Fact]
    public void A_rank_value_outside_the_table_is_kept_inside_it()
    {
        // The second entry asks for rank 7 in a table of two, so RankFor answers 1, the last valid
        // index. TextureOf gives null for an index outside 0 to 1 and does not throw.
        var ranks = new Ranks { RankDatabase = [new Levels(0, 0), new Levels(7, 10)] };
        Assert.Equal(1, ranks.RankFor(10, current: 0));
        Assert.Null(ranks.TextureOf(2));
        Assert.Null(ranks.TextureOf(-1));
    }

    [Fact]
    public void The_lobby_raises_and_stores_the_rank_from_the_profile_kills_writing_only_changes()
    {
        using var tw = new TestWorld();
        var lobby = SceneObject.Create(tw.World, "Lobby").Add<ConnectMenu>();
        lobby._RankDB = Table(0, 10, 25, 50);
        tw.Frames(2);
        Assert.Equal(0, lobby.MyLevel);
        Assert.True(ProfileKeys.MyLevel.Has());   // a fresh profile gets its rank 0 stored

        // 12 kills lie between 10 and 25, so one frame later rank 1 has to stand in the lobby, the
        // store and PlayerConfigSettings alike.
        ProfileKeys.Kills.SetInt(12);
        tw.Frames(1);
        Assert.Equal(1, lobby.MyLevel);
        Assert.Equal(1, ProfileKeys.MyLevel.GetInt());
        Assert.Equal(1, PlayerConfigSettings.MyLevel);
        Assert.Equal("Sam [1]", lobby.NicknameFor("Sam"));

        // 80 is past the last threshold of 50, and the rank goes from 1 to 3 within a single
        // frame.
        ProfileKeys.Kills.SetInt(80);
        tw.Frames(1);
        Assert.Equal(3, lobby.MyLevel);
        // The top is kept even if the kills fall back (a wiped counter).
        ProfileKeys.Kills.SetInt(0);
        tw.Frames(1);
        Assert.Equal(3, ProfileKeys.MyLevel.GetInt());
    }

    [Fact]
    public void The_developer_nickname_needs_the_configured_name_and_the_key_held()
    {
        using var tw = new TestWorld();
        var lobby = SceneObject.Create(tw.World, "Lobby").Add<ConnectMenu>();
        lobby.MyLevel = 4;
        Assert.Equal("Dev [4]", lobby.NicknameFor("Dev"));   // off by default
        lobby.DeveloperNickname = "Dev";
        Assert.Equal("Dev [4]", lobby.NicknameFor("Dev"));   // key not held
        // With name and key both matching, three spaces take the place of the bracketed rank. The
        // key alone changes nothing: Sam keeps the rank while it is held.
        tw.Input.Hold(Platform.Input.Key.Digit1);
        tw.Frames(1);
        Assert.Equal("Dev   ", lobby.NicknameFor("Dev"));
        Assert.Equal("Sam [4]", lobby.NicknameFor("Sam"));
    }

    [Fact]
    public void The_rank_icon_shows_the_picture_of_the_rank_and_nothing_outside_the_table()
    {
        using var tw = new TestWorld();
        var model = SceneObject.Create(tw.World, "Player");
        var icon = model.AddChild("Icon").Add<RankIcon>();
        var checker = model.Add<RankChecker>();
        checker.rankIconDisplay = icon;
        checker._RankDB = Table(0, 10, 30);
        checker.SetRankIcon(2);   // outside a room: applied locally
        Assert.Equal("Ranks/rank_2", icon.Texture);
        // The table ends at rank 2. Rank 3 clears the icon and sets its Rank to -1, so the picture
        // of rank 2 does not linger.
        checker.SetRankIcon(3);
        Assert.Equal("", icon.Texture);
        Assert.Equal(-1, icon.Rank);
    }
}

public sealed class RankOnCharacterTests
{
    [Fact]
    public void A_spawned_character_takes_the_rank_icon_message_of_the_match_controller()
    {
        using var tw = new TestWorld();
        Morrowcrate.Game.Content.GameTemplates.Register(tw.World);
        var template = tw.World.Assets.LoadTemplate(Morrowcrate.Game.Match.TeamNames.SWAT)!;
        var player = SceneObject.Spawn(template);
        // The message is matched by its name as a string, so renaming the SetRankIcon method
        // without changing this text would leave the icon untouched.
        player.NotifyDown("SetRankIcon", 3);
        var icon = player.GetInChildren<RankIcon>()!;
        Assert.Equal(3, icon.Rank);
        Assert.Equal("Ranks/rank_3", icon.Texture);
        // The path must also load as a registered texture; a well-formed name with no picture
        // behind it fails here.
        Assert.NotNull(tw.World.Assets.Load<Platform.Rendering.Texture>(icon.Texture));
    }
}
