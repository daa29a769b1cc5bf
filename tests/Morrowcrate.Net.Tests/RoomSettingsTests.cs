/*
 * Tests write access to a room from both sides of the wire. Each test opens a room from the shared
 * Match settings, with the host as master, and lets one or more members in with its password.
 * Writes then go either through the NetClient methods, which make checks of their own, or as a
 * hand-built frame that skips them and leaves the decision to the server. Results are read from
 * the members' room copies, their rejections, the server log, and whether later clients can enter.
 */
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// Who may change a room: its settings are the master's; other members change only the keys the
/// room shares with them, and only by compare-and-set; the password is never a property.
/// </summary>
public sealed class RoomSettingsTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 8, JitterMs = 4 };

    /// <summary>
    /// Of these keys only Team1Score is open to members, through MemberKeys. The password is given
    /// as a setting and not among Properties, and the tests join with "secret", so changing it here
    /// means changing them too.
    /// </summary>
    private static readonly RoomSettings Match = new()
    {
        MaxPlayers = 8,
        Password = "secret",
        Properties = new Dictionary<string, object?> { ["MapName"] = "Arena", ["GameMode"] = "TDM", ["RoundDuration"] = 600, ["Team1Score"] = 0 },
        LobbyKeys = ["MapName", "GameMode", "RoundDuration"],
        MemberKeys = ["Team1Score"],
    };

    /// <summary>A member's raw request, sent as a hostile client would (no client-side checks).</summary>
    private static void RawSetRoom(TestClient c, Dictionary<string, object?> values, Dictionary<string, object?>? expected)
    {
        // The body must be written between BeginFrame and EndFrame, in the order the server reads
        // it. The bool says whether a second map, the expected values, follows.
        var w = new WireWriter();
        int m = w.BeginFrame((byte)ClientMessage.SetRoomProperties);
        w.WriteUInt32(77);
        ValueCodec.WriteMap(w, values);
        w.WriteBool(expected is not null);
        if (expected is not null) ValueCodec.WriteMap(w, expected);
        w.EndFrame(m);
        c.Net.SendRaw(w.Span, Channel.Reliable);
    }

    /// <summary>
    /// Each row breaks one rule. RoundDuration uses compare-and-set but is not shared, Team1Score
    /// is shared but comes without an expected value, and Fresh is in neither list, so a member
    /// cannot add keys.
    /// </summary>
    public static TheoryData<string, string, object?, bool> MemberWrites => new()
    {
        // scenario, key, value, with an expected value
        { "map", "MapName", "../../etc/passwd", false },
        { "mode", "GameMode", "NoSuchMode", false },
        { "round length by compare-and-set", "RoundDuration", 1, true },
        { "password cleared", "Password", "", false },
        { "shared counter without compare-and-set", "Team1Score", 99, false },
        { "a key the room never had", "Fresh", 1, true },
    };

    [Theory]
    [MemberData(nameof(MemberWrites))]
    public void A_member_other_than_the_master_cannot_change_the_rooms_settings(string scenario, string key, object? value, bool withExpected)
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match);
        var member = cl.Connected("member");
        member.Net.EnterRoom("r", "secret");
        cl.RunUntil(() => member.Net.InRoom);
        // A separate dictionary, so the baseline stays as it was even if the host's view changes
        // later.
        var before = host.Room.Properties.ToDictionary(x => x.Key, x => x.Value);

        // The expected value is the host's current one, 600 for RoundDuration, so the comparison
        // itself would succeed and the refusal has to come from the missing right.
        RawSetRoom(member, new() { [key] = value }, withExpected ? new() { [key] = host.Room[key] } : null);
        cl.Run(200);

        Assert.True(member.Heard.Events.Contains($"rejected {PropertyRejection.NotAllowed}"), scenario);
        // Both views are compared, since a refused write must neither reach the host nor linger at
        // the member that sent it.
        Assert.Equal(before, host.Room.Properties);
        Assert.Equal(before, member.Room.Properties);
        Assert.Contains(cl.Log.Warnings, w => w.Contains(key, StringComparison.Ordinal));
        // The room stays locked to an outsider with an empty password.
        var outsider = cl.Connected("outsider");
        outsider.Net.EnterRoom("r", "");
        cl.RunUntil(() => outsider.Heard.Failures.Count == 1);
        Assert.Equal(RoomErrorCode.WrongPassword, outsider.Heard.Failures[0].Code);
    }

    [Fact]
    public void Shared_counters_count_every_members_increment_and_the_master_keeps_its_settings()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match);
        var members = Enumerable.Range(0, 4).Select(i => { var c = cl.Connected("m" + i); c.Net.EnterRoom("r", "secret"); return c; }).ToList();
        cl.RunUntil(() => members.All(m => m.Net.InRoom));
        // The increments are issued without running the cluster in between, so members compete
        // from the same starting value of 0. Four members times three gives 12, which is reached
        // only if no increment overwrites another.
        foreach (var m in members) for (int i = 0; i < 3; i++) m.Net.AddToRoomProperty("Team1Score", 1);
        // RefTime is not in Match: the master may add a key, which the table above denies to a
        // member.
        host.Net.SetRoomProperties(new Dictionary<string, object?> { ["GameMode"] = "DM", ["RefTime"] = 12.5f });
        cl.RunUntil(() => members.All(m => m.Room.Get("Team1Score", 0) == 12) && host.Room.Get("Team1Score", 0) == 12, 20_000);
        // The wait above looks at the score alone, so this gives the master's write time to reach
        // everyone as well.
        cl.Run(100);
        Assert.All(members.Append(host), c => Assert.Equal(("DM", 12.5f), (c.Room.Get("GameMode", ""), c.Room.Get("RefTime", 0f))));
        // Colliding increments must be settled without showing up as rejections to the game.
        Assert.All(members.Append(host), c => Assert.Empty(c.Heard.Rejections));
    }

    [Fact]
    public void A_client_refuses_a_settings_write_it_would_be_refused_for()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match);
        var member = cl.Connected("member");
        member.Net.EnterRoom("r", "secret");
        cl.RunUntil(() => member.Net.InRoom);
        // The two exceptions differ by cause: the member lacks the right to write MapName, while
        // the host has the right to write settings but may not use Password as a property key.
        Assert.Throws<InvalidOperationException>(() => member.Net.SetRoomProperties(new Dictionary<string, object?> { ["MapName"] = "Other" }));
        Assert.Throws<ArgumentException>(() => host.Net.SetRoomProperties(new Dictionary<string, object?> { ["Password"] = "" }));
        Assert.Equal("Arena", member.Room["MapName"]);
    }

    [Fact]
    public void Only_the_master_changes_the_password_through_the_room_options()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host", Match);
        var member = cl.Connected("member");
        member.Net.EnterRoom("r", "secret");
        cl.RunUntil(() => member.Net.InRoom);

        // Unlike the property write, this call does not throw at the member; the server ignores it
        // and logs a warning.
        member.Net.SetRoomOptions(password: "");
        cl.Run(100);
        Assert.Contains(cl.Log.Warnings, w => w.Contains("without being master"));
        host.Net.SetRoomOptions(password: "changed");
        cl.Run(100);
        Assert.True(member.Room.IsLocked);

        // The empty password would work if the member's attempt had taken effect, and the old one
        // if the host's change had not.
        var tries = new[] { ("", RoomErrorCode.WrongPassword), ("secret", RoomErrorCode.WrongPassword) };
        foreach (var (password, code) in tries)
        {
            var o = cl.Connected("o" + password);
            o.Net.EnterRoom("r", password);
            cl.RunUntil(() => o.Heard.Failures.Count == 1);
            Assert.Equal(code, o.Heard.Failures[0].Code);
        }
        var friend = cl.Connected("friend");
        friend.Net.EnterRoom("r", "changed");
        cl.RunUntil(() => friend.Net.InRoom);

        // An empty password from the master removes the lock, which members already inside see as
        // IsLocked turning false.
        host.Net.SetRoomOptions(password: "");
        cl.Run(100);
        Assert.False(friend.Room.IsLocked);
        var anyone = cl.Connected("anyone");
        anyone.Net.EnterRoom("r", "");
        cl.RunUntil(() => anyone.Net.InRoom);
    }
}
