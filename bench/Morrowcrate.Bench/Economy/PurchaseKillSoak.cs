using System.Diagnostics;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Bench.Economy;

/// <summary>
/// The long form of the purchase crash test: `purchase-kills [RUNS]` starts the purchase drill
/// RUNS times (default 200) on one profile, kills it with SIGKILL after a random moment each
/// time, and checks after every kill that the money spent is exactly what the owned items cost.
/// </summary>
public static class PurchaseKillSoak
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 200;
        string folder = Directory.CreateTempSubdirectory("morrowcrate-purchase-kills-").FullName;
        var rng = new Random();
        int bad = 0;
        try
        {
            for (int run = 0; run < runs; run++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(typeof(PurchaseKillSoak).Assembly.Location);
                psi.ArgumentList.Add("purchase-drill");
                psi.ArgumentList.Add(folder);
                using var p = Process.Start(psi)!;
                while (p.StandardOutput.ReadLine() is { } line && line != "READY") { }
                Thread.Sleep(rng.Next(0, 120));
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit();
                using var store = PreferenceStore.OpenFolder(folder);
                var (money, spent, owned) = PurchaseDrill.Audit(store);
                bool ok = money + spent == PurchaseDrill.StartMoney;
                if (!ok) bad++;
                Console.WriteLine($"run {run + 1}: {owned} owned, money {money}, spent {spent}: {(ok ? "consistent" : "INCONSISTENT")}");
                if (owned == Morrowcrate.Game.Content.Economy.GameCatalogue.Database.COUNT)
                {
                    // Everything bought: start again on a fresh profile so that the next kills land in purchases.
                    store.Dispose();
                    Directory.Delete(folder, true);
                    Directory.CreateDirectory(folder);
                }
            }
        }
        finally { Directory.Delete(folder, true); }
        Console.WriteLine(bad == 0 ? $"All {runs} kills left a consistent profile." : $"{bad} of {runs} kills left an inconsistent profile.");
        return bad == 0 ? 0 : 1;
    }
}
