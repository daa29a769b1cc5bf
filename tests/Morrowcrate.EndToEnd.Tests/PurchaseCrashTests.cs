using Morrowcrate.Bench.Economy;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.EndToEnd.Tests;

/// <summary>
/// A process buying the catalogue through the game's purchase step is killed with SIGKILL at
/// chosen moments of a purchase, and at random ones: the profile it leaves never holds money
/// spent without the item, nor the item without the money.
/// </summary>
public sealed class PurchaseCrashTests : IDisposable
{
    private readonly GameProcesses _processes = new("mc-buy-");

    private (int Money, long Spent, int Owned) KillAt(string folder, string stop, string marker)
    {
        var (p, output) = _processes.Start("Morrowcrate.Bench.dll", "purchase-drill", folder, stop);
        GameProcesses.WaitFor(output, marker, TimeSpan.FromSeconds(60));
        p.Kill(); // SIGKILL: no flush, no clean close
        Assert.True(p.WaitForExit(10_000));
        using var store = PreferenceStore.OpenFolder(folder);
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
        return PurchaseDrill.Audit(store);
    }

    public static TheoryData<string, string, int> Moments => new()
    {
        // where the drill stops, what it says there, items owned afterwards
        { "before", "BEFORE", 0 },
        { "inside:0", "INSIDE 0", 0 },   // the item's copy half written
        { "inside:3", "INSIDE 3", 0 },   // the owned flag written, not the money
        { "inside:8", "INSIDE 8", 0 },   // the money written, not committed
        { "after", "BOUGHT", 1 },        // committed: both stay
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_kill_at_a_moment_of_a_purchase_leaves_both_or_neither(string stop, string marker, int owned)
    {
        string folder = Path.Combine(_processes.Folder, stop.Replace(':', '-'));
        var (money, spent, count) = KillAt(folder, stop, marker);
        Assert.Equal(owned, count);
        Assert.Equal(PurchaseDrill.StartMoney, money + spent);
        if (owned > 0) Assert.True(spent > 0);
    }

    [Fact]
    public void Kills_at_random_moments_of_a_run_of_purchases_never_split_money_and_item()
    {
        var rng = new Random();
        int runs = Environment.GetEnvironmentVariable("CI") == "true" ? 4 : 6;
        for (int run = 0; run < runs; run++)
        {
            // Two kills on each profile: the second run resumes what the first left.
            string folder = Path.Combine(_processes.Folder, "random" + run / 2);
            int before = 0;
            if (run % 2 == 1)
                using (var earlier = PreferenceStore.OpenFolder(folder)) before = PurchaseDrill.Audit(earlier).Owned;
            var (p, output) = _processes.Start("Morrowcrate.Bench.dll", "purchase-drill", folder, "none");
            GameProcesses.WaitFor(output, "READY", TimeSpan.FromSeconds(60));
            Thread.Sleep(rng.Next(5, 80));
            try { p.Kill(); } catch (InvalidOperationException) { }
            Assert.True(p.WaitForExit(10_000));
            using var store = PreferenceStore.OpenFolder(folder);
            var (money, spent, owned) = PurchaseDrill.Audit(store);
            Assert.Equal(PurchaseDrill.StartMoney, money + spent);
            Assert.True(owned >= before, "a kill took away an item that had been bought");
        }
    }

    public void Dispose() => _processes.Dispose();
}
