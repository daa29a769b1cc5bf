/*
 * Lays out each menu screen at several window sizes and lists geometric faults as readable lines;
 * a screen passes when the list is empty. The theory opens the named screen in a MenuCluster
 * client, runs the layout and hands a root object to Problems. Problems has Collect gather the
 * shown controls and panels from that root down, then compares their rectangles through Overlap
 * and Contains. A second test moves two elements on purpose to prove that the check can fail.
 */
using System.Numerics;
using Morrowcrate.Game.Frontend;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Tests.Support;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Tests.Frontend;

/// <summary>
/// Every menu screen, as a player first sees it, at three window shapes and the smallest window the game allows: all its controls on the
/// screen, no two controls over each other, and no panel half over another panel or a control
/// (a panel holds a thing whole or stays clear of it).
/// </summary>
public sealed class MenuLayoutCheckTests
{
    /// <summary>
    /// Eight screens times four window sizes give 32 cases.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var s in new[] { "front door", "main menu", "host panel", "weapons", "characters", "options", "offline missions", "levels" })
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1600, 1200), (DisplaySettings.Smallest.Width, DisplaySettings.Smallest.Height) })
            d.Add(s, w, h);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_overlaps_and_every_control_is_on_screen(string screenName, int width, int height)
    {
        using var cl = new MenuCluster();
        // Only the offline missions start in a scene of their own; the others begin in the main
        // menu scene, and the levels scene is loaded from there below.
        var c = cl.Add(screenName switch
        {
            "offline missions" => OfflineMenuScene.Name,
            _ => MainMenuScene.Name,
        });
        var screen = new Vector2(width, height);
        c.Input.ScreenSize = screen;
        if (screenName == "levels")
        {
            c.Do(() => LevelSelectScene.Register(c.World.Scenes));
            c.Do(() => c.World.Scenes.LoadNow(LevelSelectScene.Name));
        }
        cl.RunFrames(2);
        SceneObject root = MenuCanvas(c);
        switch (screenName)
        {
            case "front door":
                // A first start: the privacy terms, the advertising consent and the rating prompt are all up.
                foreach (var prompt in new[] { "PrivacyPanel", "ConsentPanel", "RatingPanel" })
                    Assert.True(c.World.FindByName(prompt)?.ActiveInHierarchy, $"{prompt} is not shown on a first start");
                break;
            case "main menu":
                cl.Connect(c);
                cl.RunUntil(() => c.Menu.MenuParent!.ActiveInHierarchy);
                break;
            case "host panel":
                cl.Connect(c);
                cl.RunUntil(() => c.Menu.MenuParent!.ActiveInHierarchy);
                c.Do(() => c.Menu.ToHostMenu());
                break;
            case "weapons":
                c.Do(() => c.Menu.ToWeaponCustomizeMenu());
                break;
            case "characters":
                c.Do(() => c.Menu.ToCustomizeMenu());
                break;
            case "options":
                var options = c.World.FindComponent<PauseMenuScr>()!;
                c.Do(() => options.OptionsF());
                // Only the options panel's own subtree is measured, so whatever else is shown
                // behind it does not count as an overlap.
                root = options.PanelOptions!;
                break;
        }
        cl.RunFrames(2);
        // Lays out once more at the tested size, so that the rectangles Problems reads belong to
        // the screen just opened.
        c.Do(() => UiSystem.Of(c.World).Layout(screen));

        var problems = Problems(root, screen);
        Assert.True(problems.Count == 0, $"{screenName} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_check_finds_a_prompt_over_the_column_and_two_buttons_on_each_other()
    {
        using var cl = new MenuCluster();
        var c = cl.Add();
        var screen = new Vector2(1280, 720);
        c.Input.ScreenSize = screen;
        cl.RunFrames(2);
        var root = MenuCanvas(c);
        var terms = c.World.FindByName("PrivacyPanel")!.Get<UiRect>()!;
        var quit = c.World.FindByName("Quit")!.Get<UiRect>()!;
        var levels = c.World.FindByName("LevelsRegions")!.Get<UiRect>()!;
        terms.Position += new Vector2(60, 0);   // its right edge now over the column's frame
        // Quit is put 20 units from LevelsRegions, less than is needed to clear it, so the two
        // overlap.
        quit.Position = levels.Position + new Vector2(0, 20);
        c.Do(() => UiSystem.Of(c.World).Layout(screen));

        var problems = Problems(root, screen);
        Assert.Contains(problems, p => p.Contains("PrivacyPanel") && p.Contains("Frame"));
        Assert.Contains(problems, p => p.Contains("Quit") && p.Contains("LevelsRegions"));
    }

    private static SceneObject MenuCanvas(MenuClient c)
    {
        var canvases = new List<UiCanvas>();
        c.World.FindComponents(canvases);
        // Single throws for no match or several, so a wrong root cannot be measured unnoticed.
        return canvases.Single(k => k.KeyNavigation).Owner;
    }

    private readonly record struct Item(SceneObject Obj, Rect Rect);

    /// <summary>What is wrong with the layout of the shown part of <paramref name="root"/>, one line each.</summary>
    private static List<string> Problems(SceneObject root, Vector2 screen)
    {
        var controls = new List<Item>();
        var panels = new List<Item>();
        Collect(root, screen, controls, panels, insideControl: false);
        var problems = new List<string>();
        // Half a unit of slack absorbs rounding: on a screen 1280 wide a right edge at 1280.4
        // passes and 1280.6 is reported. Panels are not held to the screen edges.
        foreach (var a in controls)
            if (a.Rect.X < -0.5f || a.Rect.Y < -0.5f || a.Rect.X + a.Rect.Width > screen.X + 0.5f || a.Rect.Y + a.Rect.Height > screen.Y + 0.5f)
                problems.Add($"control {Path(a.Obj)} at {a.Rect} leaves the screen");
        for (int i = 0; i < controls.Count; i++)
        for (int j = i + 1; j < controls.Count; j++)
        {
            var (a, b) = (controls[i], controls[j]);
            if (Related(a.Obj, b.Obj)) continue;
            if (Overlap(a.Rect, b.Rect)) problems.Add($"controls {Path(a.Obj)} {a.Rect} and {Path(b.Obj)} {b.Rect} overlap");
        }
        for (int i = 0; i < panels.Count; i++)
        {
            var a = panels[i];
            for (int j = i + 1; j < panels.Count; j++)
            {
                var b = panels[j];
                // Either panel may hold the other, so nested panels pass. In the same rows, x 0 to
                // 100 and x 50 to 150 cross, while x 20 to 80 lies within the first.
                if (Overlap(a.Rect, b.Rect) && !Contains(a.Rect, b.Rect) && !Contains(b.Rect, a.Rect))
                    problems.Add($"panels {Path(a.Obj)} {a.Rect} and {Path(b.Obj)} {b.Rect} cross");
            }
            // The rule is one-way here: a panel may hold a control, but a panel lying wholly
            // within a control it is not part of is reported too.
            foreach (var b in controls)
                if (Overlap(a.Rect, b.Rect) && !Contains(a.Rect, b.Rect))
                    problems.Add($"panel {Path(a.Obj)} {a.Rect} lies half over control {Path(b.Obj)} {b.Rect}");
        }
        return problems;
    }

    /// <summary>
    /// Shown controls (selectables) and panels; a panel that is part of a control (a button's face,
    /// a toggle's box) counts with the control, and a panel that covers nearly the whole screen
    /// (the backdrop, a shade) is the background, not a panel. Rows inside a scrolled list are left out.
    /// </summary>
    private static void Collect(SceneObject obj, Vector2 screen, List<Item> controls, List<Item> panels, bool insideControl)
    {
        // A hidden object ends the walk for its whole subtree. A hidden root therefore yields no
        // items and no problems, so the screen has to be open first.
        if (!obj.ActiveInHierarchy) return;
        var rect = obj.Get<UiRect>();
        bool control = obj.Get<UiSelectable>() is not null;
        if (rect is not null)
        {
            var r = rect.ScreenRect;
            // Takes only the outermost control of a nested group. Panels count up to 90 percent of
            // the screen area: at 1280x720 the limit is 0.9 * 921600 = 829440, so 1280x640
            // (819200) is a panel and 1280x660 (844800) is background.
            if (control && !insideControl) controls.Add(new Item(obj, r));
            else if (!insideControl && obj.Get<UiPanel>() is not null && r.Width * r.Height < 0.9f * screen.X * screen.Y)
                panels.Add(new Item(obj, r));
        }
        var scroll = obj.Get<UiScrollView>();
        for (int i = 0; i < obj.Placement.ChildCount; i++)
        {
            var child = obj.Placement.Child(i);
            // Scrolled content can reach past its visible part and would be reported falsely. The
            // view itself and its other children still count.
            if (scroll?.Content is { } content && content.Owner == child.Owner) continue;
            // The flag stays set for all deeper levels, so a panel far below a button still counts
            // as part of it. Children of a background panel are visited as well.
            Collect(child.Owner, screen, controls, panels, insideControl || control);
        }
    }

    /// <summary>
    /// Measures the shared length on each axis, smaller far edge minus larger near edge. Spans 0 to
    /// 100 and 100 to 200 share 0, so touching neighbours pass; a gap gives a negative length.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f &&
        MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;

    /// <summary>
    /// Each edge may stick out by half a unit: in 0 to 100, an inner span of 0 to 100.4 is held and
    /// 0 to 100.6 is not.
    /// </summary>
    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f &&
        inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    private static bool Related(SceneObject a, SceneObject b) => IsBelow(a, b) || IsBelow(b, a);

    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// The parent's name tells children with common names apart in a message; an object directly on
    /// a canvas gets its bare name.
    /// </summary>
    private static string Path(SceneObject o) => o.Parent is { } p && p.Get<UiCanvas>() is null ? p.Name + "/" + o.Name : o.Name;
}
