using System.Text;
using Morrowcrate.Net.Client;
using Morrowcrate.Net.Server;
using Morrowcrate.Net.Transport;
using Morrowcrate.Net.Wire;

namespace Morrowcrate.Net.Tests;

/// <summary>
/// A member that tries to fill what the room or the server shares: the packed-string table of its
/// room, and the server's log. Real clients on a real server over the memory network.
/// </summary>
public sealed class HostileFloodTests
{
    private static readonly LinkConditions Lag = new() { LatencyMs = 2 };

    private static HashSet<string> Words(TestClient c) => c.Net.KnownWords.Select(w => Encoding.UTF8.GetString(w)).ToHashSet();

    [Fact]
    public void One_member_fills_only_its_share_of_the_word_table_and_the_others_still_get_numbers()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host");
        var pest = cl.InRoom("r", "pest");
        // Every string twice: the second sighting would give it a number.
        for (int i = 0; i < 3000; i++)
        {
            string s = "junk-" + i;
            pest.Net.SendCall(1, CallTarget.Others, 0, "Spam", [s]);
            pest.Net.SendCall(1, CallTarget.Others, 0, "Spam", [s]);
            cl.Run(2); // within the message rate, so only the table is at stake
        }
        cl.Run(100);
        var known = Words(host);
        Assert.Equal(WordTable.MaxWordsPerSender, known.Count(w => w.StartsWith("junk-", StringComparison.Ordinal) || w == "Spam"));
        Assert.Contains(cl.Log.Warnings, l => l.Contains("packed-string table", StringComparison.Ordinal) && l.Contains("'pest'", StringComparison.Ordinal));
        Assert.Equal(1, cl.Server.Counters.WordQuotaRefusals);

        // The pest's calls still arrive whole, packed or not.
        Assert.Equal(6000, host.Heard.Calls.Count(c => c.Method == "Spam"));
        Assert.Equal("junk-2999", host.Heard.Calls[^1].Arguments[0]);

        // The honest member's new method and argument get numbers as ever.
        // (An argument is looked at once the method has a number: the third call numbers it.)
        for (int i = 0; i < 3; i++) host.Net.SendCall(1, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", 0.5f]);
        cl.Run(50);
        Assert.Contains("SyncWeaponsRPC", Words(pest));
        Assert.Contains("syncMachineGun", Words(pest));
        Assert.Equal(Words(host), Words(pest));
        Assert.True(host.Net.InRoom && pest.Net.InRoom);

        // A joiner hears the same table and the room keeps working for it.
        var late = cl.InRoom("r", "late");
        cl.Run(50);
        Assert.Equal(Words(host), Words(late));
        host.Net.SendCall(1, CallTarget.Others, 0, "SyncWeaponsRPC", ["syncMachineGun", 0.25f]);
        cl.Run(50);
        Assert.Equal(0.25f, late.Heard.Calls.Last(c => c.Method == "SyncWeaponsRPC").Arguments[1]);
    }

    [Fact]
    public void One_sender_cannot_push_the_other_members_strings_out_of_the_waiting_list()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host");
        var pest = cl.InRoom("r", "pest");
        // The honest member's argument is seen once (its method gets a number on this second call,
        // and only then are arguments looked at); the pest then sends thousands of strings once each.
        host.Net.SendCall(1, CallTarget.Others, 0, "Honest", ["keep-me"]);
        host.Net.SendCall(1, CallTarget.Others, 0, "Honest", ["keep-me"]);
        cl.Run(10);
        Assert.DoesNotContain("keep-me", Words(pest));
        for (int i = 0; i < 5000; i++) { pest.Net.SendCall(1, CallTarget.Others, 0, "Spam", ["once-" + i]); cl.Run(1); }
        cl.Run(50);
        // Its second sighting still gives it a number.
        host.Net.SendCall(1, CallTarget.Others, 0, "Honest", ["keep-me"]);
        cl.Run(50);
        Assert.Contains("keep-me", Words(pest));
        Assert.Contains("Honest", Words(pest));
    }

    [Fact]
    public void Refused_requests_repeated_by_one_member_write_a_bounded_log_with_a_count_of_the_rest()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("r", "host");
        var pest = cl.InRoom("r", "pest");
        int before = cl.Log.Lines.Count;
        // Two kinds of refusal, a thousand each, over ten seconds.
        for (int i = 0; i < 1000; i++)
        {
            pest.Net.SetPlayerProperties(host.Actor, new Dictionary<string, object?> { ["Kills"] = i });
            pest.Net.SetRoomOptions(open: false);
            cl.Run(10);
        }
        cl.Run(40_000);
        var lines = cl.Log.Lines.Skip(before).ToList();
        var props = lines.Where(l => l.Contains("tried to write the properties of actor", StringComparison.Ordinal)).ToList();
        // A burst, then one line every five seconds: nowhere near a thousand.
        Assert.InRange(props.Count, LogLimiter.Burst, LogLimiter.Burst + 3);
        Assert.Contains(props, l => l.Contains("similar suppressed", StringComparison.Ordinal));
        // What was held back is all counted, in the lines or in the summary written once the member went quiet.
        long said = lines.Where(l => l.Contains("player property", StringComparison.Ordinal) || l.Contains("tried to write the properties", StringComparison.Ordinal))
            .Sum(l => SuppressedIn(l));
        Assert.Equal(1000, props.Count + said);
        Assert.Contains(lines, l => l.Contains("similar lines suppressed (player property)", StringComparison.Ordinal));
        // The other reason has its own budget: its first lines are written whatever the first one did.
        Assert.InRange(lines.Count(l => l.Contains("tried to change the options", StringComparison.Ordinal)), LogLimiter.Burst, LogLimiter.Burst + 3);
        Assert.True(lines.Count < 100, $"{lines.Count} log lines");
        Assert.True(host.Net.InRoom && pest.Net.InRoom);
        Assert.True(cl.Server.SuppressedLogLines > 0);
    }

    private static long SuppressedIn(string line)
    {
        var m = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) similar (lines )?suppressed");
        return m.Success ? long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    [Fact]
    public void Room_passwords_never_reach_the_log()
    {
        using var cl = new Cluster(Lag);
        var host = cl.InRoom("locked", "host", new RoomSettings { Password = "hunter2-first" });
        var guest = cl.Connected("guest");
        guest.Net.EnterRoom("locked", "wrong-guess-42");
        cl.Run(100);
        guest.Net.EnterRoom("locked", "hunter2-first");
        cl.RunUntil(() => guest.Net.InRoom);
        host.Net.SetRoomOptions(password: "hunter2-second");
        cl.Run(100);
        // A member other than the master setting a password is refused and logged, without the value.
        guest.Net.SetRoomOptions(password: "hunter2-third");
        cl.Run(100);
        Assert.Contains(cl.Log.Warnings, l => l.Contains("without being master", StringComparison.Ordinal));
        foreach (var secret in new[] { "hunter2-first", "wrong-guess-42", "hunter2-second", "hunter2-third" })
            Assert.DoesNotContain(cl.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        Assert.Contains(cl.Log.Lines, l => l.Contains("set a new password", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_records_print_without_their_secrets()
    {
        string text = new RoomSettings { Name = "r", Password = "hunter2" }.ToString();
        Assert.DoesNotContain("hunter2", text);
        Assert.Contains("Name = r", text);
        Assert.Contains("Password = (set)", text);
        Assert.Contains("Password = (none)", new RoomSettings().ToString());
    }
}
