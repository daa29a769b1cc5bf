using System.Diagnostics;

namespace Morrowcrate.Bench.Frontend;

/// <summary>
/// `menu-screens [ROUNDS]`: one menu in a 1280x720 window (needs a display), switched between the
/// main menu, the weapon customizer and the character screen ROUNDS times (default 20); each visit
/// skips 10 frames and times the next 60. The screens take turns within the run, so a machine whose
/// load changes slows them alike. Prints, per screen, the mean, median and 95th percentile frame and
/// how the mean splits into the world's update (logic, UI layout, the GUI's draw list) and the
/// presentation (3D previews, drawing the UI, the buffer swap).
/// </summary>
public static class MenuScreensTimer
{
    public static void Run(string[] args)
    {
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 20;
        var bench = new MenuScreensFrameBench { Screen = MenuScreensFrameBench.MenuScreen.MainMenu };
        bench.Setup();
        var ui = bench.Menu;
        var screens = Enum.GetValues<MenuScreensFrameBench.MenuScreen>();
        var times = screens.ToDictionary(s => s, _ => new List<double>());
        var split = screens.ToDictionary(s => s, _ => (Update: 0L, Present: 0L));
        var sw = new Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            foreach (var screen in screens)
            {
                switch (screen)
                {
                    case MenuScreensFrameBench.MenuScreen.MainMenu: ui.BackToMainMenu(); break;
                    case MenuScreensFrameBench.MenuScreen.WeaponCustomizer: ui.ToWeaponCustomizeMenu(); break;
                    default: ui.ToCustomizeMenu(); break;
                }
                for (int i = 0; i < 10; i++) bench.Frame();
                long u0 = bench.UpdateTicks, p0 = bench.PresentTicks;
                for (int i = 0; i < 60; i++)
                {
                    sw.Restart();
                    bench.Frame();
                    times[screen].Add(sw.Elapsed.TotalMilliseconds);
                }
                var (u, p) = split[screen];
                split[screen] = (u + bench.UpdateTicks - u0, p + bench.PresentTicks - p0);
            }
        }
        bench.Cleanup();
        foreach (var screen in screens)
        {
            var t = times[screen];
            t.Sort();
            double mean = t.Average();
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / t.Count;
            Console.WriteLine($"{screen,-18} mean {mean,6:F2} ms ({1000 / mean,5:F0} fps)  median {t[t.Count / 2],6:F2} ms  p95 {t[t.Count * 95 / 100],6:F2} ms" +
                              $"  (update {Ms(split[screen].Update):F2} ms, present {Ms(split[screen].Present):F2} ms)");
        }
    }
}
