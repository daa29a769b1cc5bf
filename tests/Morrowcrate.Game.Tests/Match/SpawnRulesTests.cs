/*
 * Tables of cases for the rules that decide who may spawn, where and as what. SpawnChoice.For
 * turns a player's team, mode and picked character into spawn points, a character index and a
 * scoreboard list. For bots, BotSpawnGate.Open decides whether one may spawn at all, and
 * BotSpawnRules picks the kind that still has room and splits the list of allowed folders. The
 * rules take plain values, so no room or world is set up here.
 */
using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Timing;

namespace Morrowcrate.Game.Tests.Match;

public sealed class SpawnRulesTests
{
    /// <summary>
    /// None, -1 and 0 go together in the last three columns: that team cannot spawn in that mode.
    /// Teams and modes are matched with their exact case.
    /// </summary>
    [Theory]
    // team, mode, charID -> points, character, scoreboard list
    [InlineData("SWAT", "TDM", -1, SpawnList.Team1, 1, 1)]
    [InlineData("SWAT", "Wave Survival", -1, SpawnList.Team1, 1, 1)]
    [InlineData("SWAT", "YouVsBots", -1, SpawnList.Team1, 1, 1)]
    [InlineData("SWAT", "YouVsBots", 2, SpawnList.Team1, 1, 1)]     // the picked character does not apply
    [InlineData("SWAT", "ZOMBIES", -1, SpawnList.Team1, 0, 1)]
    [InlineData("Mercenary", "TDM", -1, SpawnList.Team2, 0, 2)]
    [InlineData("Zombie", "ZOMBIES", -1, SpawnList.Team2, 2, 2)]
    [InlineData("SWAT", "DM", 3, SpawnList.All, 3, 4)]
    [InlineData("Mercenary", "GunGame", 2, SpawnList.All, 2, 4)]
    [InlineData("SWAT", "DM", -1, SpawnList.All, 0, 4)]          // no character picked: first one, no failure
    [InlineData("SWAT", "DM", 99, SpawnList.All, 0, 4)]
    [InlineData("Mercenary", "Wave Survival", -1, SpawnList.None, -1, 0)]
    [InlineData("Mercenary", "YouVsBots", -1, SpawnList.None, -1, 0)]
    [InlineData("SWAT", "zombies", -1, SpawnList.None, -1, 0)]   // mode strings are exact
    // Survival rooms fight the waves together on the first team, like "Wave Survival" (a room where nobody could spawn is no game).
    [InlineData("SWAT", "Survival", -1, SpawnList.Team1, 1, 1)]
    [InlineData("Mercenary", "Survival", -1, SpawnList.None, -1, 0)]
    [InlineData("Spectators", "TDM", -1, SpawnList.None, -1, 0)]
    [InlineData("swat", "TDM", -1, SpawnList.None, -1, 0)]
    public void Spawn_table_by_team_and_mode(string team, string mode, int charId, SpawnList points, int character, int list)
    {
        // The second team goes by another name in ZOMBIES, so a "Zombie" player counts as the
        // second team there and "Mercenary" does in the other modes.
        string team2 = mode == "ZOMBIES" ? "Zombie" : "Mercenary";
        // With four characters the valid ids are 0 to 3: in DM an id of 3 is used as picked, while
        // -1 and 99 both fall back to 0.
        var c = SpawnChoice.For(team, mode, "SWAT", team2, charId, characterCount: 4);
        Assert.Equal((points, character, list), (c.Points, c.Character, c.ScoreboardList));
    }

    /// <summary>
    /// The defaults describe an open gate: the master in a running TDM room with no bots alive
    /// under a cap of 2. Each row then changes only what it is about. A null wave means there is no
    /// wave manager count to go by.
    /// </summary>
    private static BotSpawnGate Gate(string mode = "TDM", int maxAi = 2, int alive = 0, int? wave = null, int players = 1,
        bool master = true, bool inRoom = true, bool ended = false, bool leaving = false, string? gameMode = null) => new()
    {
        IsMaster = master, InRoom = inRoom, RoomMode = mode, GameMode = gameMode ?? mode, RoundEnded = ended, IsLeaving = leaving,
        MaxAi = maxAi, LimitAiInYouVsBots = 5, PlayersInRoom = players, ControllerAlive = alive, WaveManagerAlive = wave,
    };

    /// <summary>
    /// When a wave manager count is given it decides instead of the controller's: wave 1 is open
    /// under a cap of 2 although alive is 5. In YouVsBots the cap is maxAi per player, limited to 5
    /// in total: 2 x 2 = 4 admits a bot at 3 and stops at 4, while 4 x 3 = 12 is cut to 5, so 5
    /// alive closes the gate.
    /// </summary>
    public static TheoryData<string, BotSpawnGate, bool> Gates => new()
    {
        { "room below cap", Gate(), true },
        { "room at cap", Gate(alive: 2), false },
        { "not master", Gate(master: false), false },
        { "no room", Gate(inRoom: false), false },
        { "round ended", Gate(ended: true), false },
        { "leaving", Gate(leaving: true), false },
        { "Survival rooms spawn through their wave manager", Gate(mode: "Survival"), false },
        { "Wave Survival", Gate(mode: "Wave Survival"), false },
        { "maxAi 0", Gate(maxAi: 0), false },
        { "wave manager below cap", Gate(wave: 1, alive: 5), true },
        { "wave manager at cap", Gate(wave: 2), false },
        { "wave manager above a lowered cap", Gate(wave: 4, maxAi: 2), false },
        { "YouVsBots per player", Gate(mode: "YouVsBots", maxAi: 2, players: 2, wave: 3), true },
        { "YouVsBots per player full", Gate(mode: "YouVsBots", maxAi: 2, players: 2, wave: 4), false },
        { "YouVsBots absolute cap", Gate(mode: "YouVsBots", maxAi: 4, players: 3, wave: 5), false },
        { "YouVsBots without wave manager", Gate(mode: "YouVsBots", maxAi: 1, players: 1, alive: 0), true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Bot_spawn_gate_by_mode_and_caps(string because, BotSpawnGate gate, bool open) =>
        Assert.True(gate.Open() == open, because);

    /// <summary>
    /// The columns are soldiers and zombies alive, then their caps in the same order. A kind has
    /// room while its count is below its cap: 0 of 2 soldiers and 3 of 3 zombies leaves only
    /// Soldier. With no room for either the result is null, also when the counts already exceed the
    /// caps, as in 5 and 5 against 0 and 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 2, BotKind.Zombie)]
    [InlineData(0, 1, 0, 2, BotKind.Zombie)]
    [InlineData(0, 2, 0, 2, null)]
    [InlineData(1, 0, 1, 3, BotKind.Zombie)]
    [InlineData(0, 3, 2, 3, BotKind.Soldier)]
    [InlineData(2, 3, 2, 3, null)]
    [InlineData(5, 5, 0, 0, null)]
    public void Online_kind_fills_whichever_kind_has_room(int soldiers, int zombies, int maxSoldiers, int maxZombies, BotKind? expected)
    {
        // Repeated draws show that chance plays no part when at most one kind has room; a single
        // draw could be right by luck.
        var rng = new RandomSource(7);
        for (int i = 0; i < 20; i++)
            Assert.Equal(expected, BotSpawnRules.ChooseOnlineKind(soldiers, zombies, maxSoldiers, maxZombies, rng));
    }

    [Fact]
    public void Online_kind_with_room_for_both_draws_both()
    {
        var rng = new RandomSource(11);
        // The set holds nullable kinds, so a null drawn even once would break the equality, just
        // as a kind that never came up would.
        var seen = new HashSet<BotKind?>();
        for (int i = 0; i < 64; i++) seen.Add(BotSpawnRules.ChooseOnlineKind(0, 0, 3, 3, rng));
        Assert.Equal(new HashSet<BotKind?> { BotKind.Soldier, BotKind.Zombie }, seen);
    }

    /// <summary>
    /// Pieces are trimmed and empty ones dropped, with the order kept, so ",SoldierAI,," gives one
    /// folder and an empty text gives none.
    /// </summary>
    [Theory]
    [InlineData("Normal", new[] { "Normal" })]
    [InlineData("SoldierAI,ZombiesAI", new[] { "SoldierAI", "ZombiesAI" })]
    [InlineData(",SoldierAI,,", new[] { "SoldierAI" })]
    [InlineData(" SoldierAI , ZombiesAI", new[] { "SoldierAI", "ZombiesAI" })]
    [InlineData("", new string[0])]
    public void Allowed_folders_split_at_commas(string text, string[] folders) =>
        Assert.Equal(folders, BotSpawnRules.SplitAIs(text));
}
