/*
 * Pins how loosely typed room properties are read, with the caller's default standing in for
 * missing or unusable values, and how a kill limit is derived from a round's duration.
 */
using Morrowcrate.Game.Match;

namespace Morrowcrate.Game.Tests.Match;

public sealed class RoomValuesTests
{
    [Theory]
    [InlineData(7, 7)]
    [InlineData((byte)7, 7)]
    [InlineData((short)-7, -7)]
    [InlineData(7L, 7)]
    [InlineData(5_000_000_000L, -1)]   // does not fit: default
    [InlineData("7", -1)]              // wrong type: default
    [InlineData(7.5f, -1)]
    [InlineData(null, -1)]
    public void Ints_accept_every_integral_width_and_default_otherwise(object? stored, int expected)
    {
        var props = new Dictionary<string, object?> { ["MaxBots"] = stored };
        Assert.Equal(expected, RoomValues.GetInt(props, "MaxBots", -1));
        Assert.Equal(-1, RoomValues.GetInt(props, "Other", -1));
        // A missing dictionary is treated like a missing key and gives the default.
        Assert.Equal(-1, RoomValues.GetInt(null, "MaxBots", -1));
    }

    [Fact]
    public void Floats_strings_and_doubles_default_on_bad_values()
    {
        // NaN has the right type yet still yields the default, and the int 3 is not turned into
        // text. 1e300 lies beyond float's range, so it would not survive a detour through float.
        var props = new Dictionary<string, object?> { ["RefTime"] = float.NaN, ["GameMode"] = 3, ["t"] = 2.5f, ["d"] = 1e300 };
        Assert.Equal(9f, RoomValues.GetFloat(props, "RefTime", 9f));
        Assert.Equal(2.5f, RoomValues.GetFloat(props, "t"));
        Assert.Equal("DM", RoomValues.GetString(props, "GameMode", "DM"));
        Assert.Equal(1e300, RoomValues.GetDouble(props, "d"));
    }

    [Theory]
    [InlineData(600, 10)]
    [InlineData(599, 9)]
    [InlineData(599940, 9999)]
    [InlineData(0, 0)]
    public void Kill_limit_is_round_duration_over_sixty(int duration, int limit)
    {
        Assert.Equal(limit, RoomProperties.KillLimitOf(duration));
        // The division drops the remainder (599 / 60 gives 9), so only multiples of sixty can be
        // turned back into the same duration.
        if (duration % 60 == 0) Assert.Equal(duration, RoomProperties.RoundDurationFor(limit));
    }
}
