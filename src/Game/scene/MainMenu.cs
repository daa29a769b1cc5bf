/*
 * Drives the practice run from waiting (startGame) through running to done (finishedGame, set by
 * TriggerActivate), while mainMenu says separately whether the menu is open. OnFirstFrame opens
 * the menu and reads the sizes and quality names that the windows list; StartGame closes it and
 * brings out the weapon. The time scale follows mainMenu only when Pause runs, so code that flips
 * the flag calls Pause next, whereas OnAfterFrame reapplies the cursor lock each frame. OnGuiPass
 * refreshes niceTime before it draws the windows, because MenuWindow prints it once the run is
 * finished.
 */
using System.Globalization;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Weapons;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// The practice run's pause menu on the immediate-mode GUI: it stops time while open, times the
/// run, shows the objective and the keys, and offers the window sizes and quality levels. "Practice Menu" (P) opens
/// and closes it; "Full Screen" (F11) switches full screen (with the chosen size).
/// </summary>
public sealed class MainMenu : Component
{
    public GuiSkin? guiStyle;
    public string objective = "";
    public bool showTime = true;
    public bool finishedGame;
    public WeaponManager? weaponManager;
    /// <summary>
    /// True until StartGame runs: meanwhile the timer rests, the menu key is ignored and the menu
    /// offers "Start Game" instead of "Restart Game".
    /// </summary>
    public bool startGame = true;
    public float timer;
    public bool mainMenu;
    public Resolution[] resolutions = [];
    public string[] QualityNames = [];
    /// <summary>
    /// Index into resolutions, replaced in OnFirstFrame by the middle entry. It can lie outside an
    /// empty array, so its readers check the range first.
    /// </summary>
    public int resolutionIndex = 3;
    public string niceTime = "0:00";
    /// <summary>Scene "Restart Game" loads.</summary>
    public string restartScene = "";

    /// <summary>Time scale while the menu is open: nearly still, so nothing acts behind it.</summary>
    public const float PausedScale = 0.0001f;

    /// <summary>The keys list of the menu, each line naming an action's current bindings.</summary>
    public static string[] KeyLines(ControlSettings controls) =>
    [
        controls.Hint(ControlActions.PracticeMenu) + " - Main Menu", controls.Hint(ControlActions.SlowMotion) + " - slow motion",
        controls.Hint(ControlActions.FullScreen) + " - Fullscreen", controls.Hint(ControlActions.Crouch) + " - crouch",
        controls.Hint(ControlActions.Prone) + " - prone", controls.Hint(ControlActions.Fire) + " - fire", controls.Hint(ControlActions.Aim) + " - aim",
        controls.Hint(ControlActions.Use) + " - weapon pick up", controls.Hint(ControlActions.Reload) + " - reload",
        controls.Hint(ControlActions.Run) + " - run", controls.Hint(ControlActions.Jump) + " - jump",
        controls.Hint(ControlActions.WeaponSlot(1)) + "/" + controls.Hint(ControlActions.WeaponSlot(2)) + " - weapon change",
        "While selected STW-25 press " + controls.Hint(ControlActions.Torch) + " for flashlight",
    ];

    [NotCopied] private float _keysScroll, _resScroll, _qualityScroll;

    protected override void OnFirstFrame()
    {
        FindWeapons();
        mainMenu = true;
        // Pause reads mainMenu when the delayed call runs, not now, so a StartGame that came first
        // is not undone.
        CallLater(nameof(Pause), 0.01f);
        var display = DisplaySettings.Of(World);
        resolutions = display.Resolutions.ToArray();
        // Five sizes give index 2 and four give 1; none gives 0, since integer division truncates
        // -1 / 2 towards zero.
        resolutionIndex = (resolutions.Length - 1) / 2;
        QualityNames = QualitySettings.Of(World).Names;
    }

    /// <summary>The weapon holder of the character tagged "Player" (it may be spawned after the scene starts).</summary>
    private void FindWeapons()
    {
        // OnFrame calls this every frame, so a holder already found ends the search here, and one
        // that has gone is looked for again.
        if (weaponManager.Exists()) return;
        var player = World.FindByTag(SceneTags.Player);
        weaponManager = player?.Placement.Root.Owner.GetInChildren<WeaponManager>(includeInactive: true);
    }

    /// <summary>Open: time nearly stops and the cursor is free. Closed: time runs and the cursor is held.</summary>
    public void Pause()
    {
        World.Clock.Scale = mainMenu ? PausedScale : 1f;
        if (World.Service<InputSystem>() is { } input) input.CursorLocked = !mainMenu;
    }

    protected override void OnFrame()
    {
        FindWeapons();
        var input = ControlSettings.InputOf(World);
        if (!startGame)
        {
            // The timer stops at finishedGame, so the final time stays put, though the menu key
            // goes on working.
            if (!finishedGame) timer += World.Clock.Delta;
            if (input is not null && input.WasButtonPressed(ControlActions.PracticeMenu))
            {
                mainMenu = !mainMenu;
                Pause();
            }
        }
        else if (weaponManager?.SelectedWeapon is { } w && w.Owner.ActiveSelf) w.Owner.SetActive(false);
        // Outside the startGame test, so full screen can also be switched before the run begins.
        if (input is not null && input.WasButtonPressed(ControlActions.FullScreen)) ToggleFullScreen();
    }

    // The match controller holds the cursor every frame; the menu has the last word after it.
    protected override void OnAfterFrame()
    {
        if (World.Service<InputSystem>() is { } input) input.CursorLocked = !mainMenu;
    }

    public void ToggleFullScreen()
    {
        var display = DisplaySettings.Of(World);
        bool toFull = !display.FullScreen;
        // Going to full screen applies the chosen size in the same call; without a valid index, or
        // when leaving full screen, only the flag changes.
        if (toFull && resolutionIndex >= 0 && resolutionIndex < resolutions.Length)
            display.SetResolution(resolutions[resolutionIndex].Width, resolutions[resolutionIndex].Height, true);
        else display.FullScreen = toFull;
    }

    /// <summary>Minutes and seconds of the run, "m:ss".</summary>
    public static string FormatTime(float seconds)
    {
        // Both parts round down: 125.7 gives 2 minutes and 5 seconds, "2:05", and 119.6 gives
        // "1:59", where rounding the seconds would give "1:60".
        int minutes = (int)MathF.Floor(seconds / 60f);
        int secs = (int)MathF.Floor(seconds - minutes * 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, secs);
    }

    public void StartGame()
    {
        startGame = false;
        mainMenu = false;
        Pause();
        // OnFrame kept the selected weapon's object off while startGame held, so it is switched on
        // again before TakeFirstWeapon gets it. With no weapon selected the run starts all the
        // same.
        if (weaponManager?.SelectedWeapon is { } w)
        {
            w.Owner.SetActive(true);
            weaponManager.TakeFirstWeapon(w);
        }
    }

    public void RestartGame()
    {
        // "Restart Game" is pressed with the menu open, when the clock runs at PausedScale, so
        // normal speed is put back before the load.
        World.Clock.Scale = 1f;
        if (restartScene.Length > 0) World.Scenes.Load(restartScene);
        else World.Scenes.Load(0);
    }

    protected override void OnGuiPass()
    {
        if (guiStyle is not null) Gui.Skin = guiStyle;
        var before = Gui.Colour;
        Gui.Colour = new Rgba(255, 255, 255, 178);
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        niceTime = FormatTime(timer);
        if (showTime)
        {
            if (finishedGame) Gui.Box(new Rect(w / 2 - 100, 40, 200, 30), "Your Time | " + niceTime);
            else Gui.Box(new Rect(w / 2 - 50, 40, 100, 30), niceTime);
        }
        if (mainMenu)
        {
            // Windows 1 and 2 lie over window 0, at 10 to 160 and 165 to 315 across it, clear of
            // its boxes and button, which begin at 340.
            Gui.Window(0, new Rect(w / 2 - 250, h / 2 - 150, 500, 300), MenuWindow, "Main Menu");
            Gui.Window(1, new Rect(w / 2 - 240, h / 2 - 100, 150, 100), ResolutionWindow, "Resolution");
            Gui.Window(2, new Rect(w / 2 - 85, h / 2 - 100, 150, 100), QualityWindow, "Quality");
        }
        Gui.Colour = before;
    }

    private void MenuWindow(int id)
    {
        float y = 30;
        string res = resolutionIndex >= 0 && resolutionIndex < resolutions.Length ? resolutions[resolutionIndex].Width + " x " + resolutions[resolutionIndex].Height : "";
        var quality = QualitySettings.Of(World);
        Gui.Box(new Rect(340, y, 150, 20), res);
        Gui.Box(new Rect(340, y + 24, 150, 20), quality.Current.Name);
        if (startGame)
        {
            if (Gui.Button(new Rect(340, y + 52, 150, 30), "Start Game")) StartGame();
        }
        else if (Gui.Button(new Rect(340, y + 52, 150, 30), "Restart Game")) RestartGame();
        y += 100;
        var colour = Gui.Colour;
        Gui.Colour = new Rgba(0, 255, 0, 153);
        Gui.Label(new Rect(10, y, 480, 24), finishedGame ? "Objective: Completed with time: " + niceTime + " min" : objective);
        Gui.Colour = colour;
        y += 29;
        var view = new Rect(10, y, 480, 115);
        Gui.Box(view);
        var lines = KeyLines(ControlSettings.Of(World));
        // Thirteen lines of 22 make 286, so in a view 115 high the offset runs from 0 to 171.
        _keysScroll = Scroll(view, _keysScroll, lines.Length * 22f);
        Gui.BeginGroup(view);
        for (int i = 0; i < lines.Length; i++) Gui.Label(new Rect(6, 4 + i * 22 - _keysScroll, 460, 22), lines[i]);
        Gui.EndGroup();
    }

    private void ResolutionWindow(int id)
    {
        var view = new Rect(5, 22, 140, 75);
        var current = DisplaySettings.Of(World).Current;
        _resScroll = Scroll(view, _resScroll, resolutions.Length * 24f);
        Gui.BeginGroup(view);
        for (int i = 0; i < resolutions.Length; i++)
        {
            var r = resolutions[i];
            var colour = Gui.Colour;
            // Marks the size the display reports as current. In a window this can differ from
            // resolutionIndex, as ChooseResolution then only stores the pick for the next
            // ToggleFullScreen.
            Gui.Colour = r == current ? new Rgba(0, 255, 255, 153) : new Rgba(255, 255, 255, 153);
            if (Gui.Button(new Rect(0, i * 24 - _resScroll, 130, 22), r.Width + " x " + r.Height)) ChooseResolution(i);
            Gui.Colour = colour;
        }
        Gui.EndGroup();
    }

    /// <summary>Picks a window size; in full screen it is applied at once.</summary>
    public void ChooseResolution(int i)
    {
        if (i < 0 || i >= resolutions.Length) return;
        resolutionIndex = i;
        var display = DisplaySettings.Of(World);
        if (display.FullScreen) display.SetResolution(resolutions[i].Width, resolutions[i].Height, true);
    }

    private void QualityWindow(int id)
    {
        var view = new Rect(5, 22, 140, 75);
        var quality = QualitySettings.Of(World);
        _qualityScroll = Scroll(view, _qualityScroll, QualityNames.Length * 24f);
        Gui.BeginGroup(view);
        for (int i = 0; i < QualityNames.Length; i++)
        {
            var colour = Gui.Colour;
            // Rows stand for levels by position: row i sets Level i, so QualityNames must keep the
            // order it was read in.
            Gui.Colour = i == quality.Level ? new Rgba(0, 255, 255, 153) : new Rgba(255, 255, 255, 153);
            if (Gui.Button(new Rect(0, i * 24 - _qualityScroll, 130, 22), QualityNames[i])) quality.Level = i;
            Gui.Colour = colour;
        }
        Gui.EndGroup();
    }

    /// <summary>The wheel scrolls a list under the pointer.</summary>
    private float Scroll(Rect view, float offset, float contentHeight)
    {
        var input = World.Service<InputSystem>();
        // Kept at zero or more, as Math.Clamp throws when its upper bound is below the lower one.
        // Five rows of 24 in a view 75 high give 45; one row gives 0.
        float max = MathF.Max(0f, contentHeight - view.Height);
        // A positive wheel value lowers the offset, by 20 for each unit, and so moves towards the
        // top of the list.
        if (input is not null && input.Current.Wheel != 0) offset -= input.Current.Wheel * 20f;
        return Math.Clamp(offset, 0f, max);
    }
}
