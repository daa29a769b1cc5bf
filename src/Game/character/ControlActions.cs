using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Game.Demo;
using Morrowcrate.Game.Match;
using static Morrowcrate.Game.Character.ControlGroup;

namespace Morrowcrate.Game.Character;

/// <summary>
/// Every action the game reads from the player, as a named button of the input layer with its
/// default bindings (the README's controls table). Game code asks the input layer for these names,
/// never for keys, so keys, mouse buttons, pad buttons and on-screen buttons all reach it one way,
/// and the controls screen can rebind any of them.
/// </summary>
/// <remarks>
/// A new action is one constant and one line in <see cref="All"/> (a new group also goes into
/// <see cref="Situations"/>); <see cref="ControlSettings"/> then binds it, stores its rebinding and
/// lists it on the controls screen. The on-screen buttons hold the names they share with these
/// (<see cref="TouchControls"/>).
/// </remarks>
public static class ControlActions
{
    // ---- movement --------------------------------------------------------------------------
    public const string MoveForward = "Move Forward", MoveBack = "Move Back", MoveLeft = "Move Left", MoveRight = "Move Right";
    public const string Jump = TouchControls.JumpButton, Run = "Run", Crouch = TouchControls.CrouchButton, Prone = "Prone";
    // ---- weapons and gear ------------------------------------------------------------------
    public const string Fire = TouchControls.FireButton, Aim = TouchControls.AimButton, Reload = TouchControls.ReloadButton;
    /// <summary>Draws the next weapon once per press (the pad's and the on-screen switch).</summary>
    public const string SwitchWeapon = TouchControls.SwitchButton;
    /// <summary>Next and previous weapon: a switch every frame the binding is held (the wheel: every notch).</summary>
    public const string NextWeapon = "Next Weapon", PreviousWeapon = "Previous Weapon";
    /// <summary>Takes the weapon in reach (and the practice run's armoury).</summary>
    public const string Use = "Use";
    public const string ShowAutoFire = "Show Auto Fire", Torch = "Torch", SlowMotion = "Slow Motion";
    // ---- the match -------------------------------------------------------------------------
    /// <summary>Opens and closes the team and options panel (an open options panel closes first).</summary>
    public const string Menu = TouchControls.PauseButton;
    public const string Scoreboard = "Scoreboard", Chat = "Chat";
    // ---- the practice run ------------------------------------------------------------------
    public const string PracticeMenu = "Practice Menu", FullScreen = "Full Screen";

    /// <summary>The nine weapon slots, "Weapon 1" to "Weapon 9": each draws that entry of the allowed list.</summary>
    public static string WeaponSlot(int slot) => slot is >= 1 and <= 9 ? WeaponSlots[slot - 1] : throw new ArgumentOutOfRangeException(nameof(slot));
    private static readonly string[] WeaponSlots = Enumerable.Range(1, 9).Select(i => "Weapon " + i).ToArray();

    /// <summary>The team panel's side buttons, "Pick Side 1" to "Pick Side 3".</summary>
    public static string PickSide(int side) => side is >= 1 and <= 3 ? SideKeys[side - 1] : throw new ArgumentOutOfRangeException(nameof(side));
    private static readonly string[] SideKeys = ["Pick Side 1", "Pick Side 2", "Pick Side 3"];

    private static InputBinding K(Key k) => InputBinding.Of(k);
    private static InputBinding M(MouseButton b) => InputBinding.Of(b);
    private static InputBinding P(PadButton b) => InputBinding.Of(b);

    private static ControlAction A(string name, string label, ControlGroup group, params InputBinding[] defaults) => new(name, label, group, defaults);

    /// <summary>Every action in the order the controls screen lists them.</summary>
    public static readonly IReadOnlyList<ControlAction> All = Build();

    private static List<ControlAction> Build()
    {
        var all = new List<ControlAction>
        {
            // The movement axes follow these four, and the spectator's free camera flies on those axes.
            A(MoveForward, "Move forward", Movement, K(Key.W), K(Key.Up)) with { AlsoIn = [Spectator] },
            A(MoveBack, "Move back", Movement, K(Key.S), K(Key.Down)) with { AlsoIn = [Spectator] },
            A(MoveLeft, "Move left", Movement, K(Key.A), K(Key.Left)) with { AlsoIn = [Spectator] },
            A(MoveRight, "Move right", Movement, K(Key.D), K(Key.Right)) with { AlsoIn = [Spectator] },
            A(Jump, "Jump", Movement, K(Key.Space), P(PadButton.FaceDown)),
            A(Run, "Run (hold)", Movement, K(Key.LeftShift), P(PadButton.LeftStick)),
            A(Crouch, "Crouch", Movement, K(Key.C), P(PadButton.FaceRight)),
            A(Prone, "Prone", Movement, K(Key.LeftControl), P(PadButton.DPadDown)),

            A(Fire, "Fire", Combat, M(MouseButton.Left), P(PadButton.RightTrigger)),
            A(Aim, "Aim", Combat, M(MouseButton.Right), P(PadButton.LeftTrigger)),
            A(Reload, "Reload", Combat, K(Key.R), P(PadButton.FaceLeft)),
            A(SwitchWeapon, "Switch weapon", Combat, P(PadButton.FaceUp)),
            A(NextWeapon, "Next weapon (repeats while held)", Combat, K(Key.M), InputBinding.WheelUp),
            A(PreviousWeapon, "Previous weapon (repeats while held)", Combat, K(Key.N), InputBinding.WheelDown),
        };
        for (int i = 1; i <= 9; i++) all.Add(A(WeaponSlot(i), "Weapon " + i, Combat, K(Key.Digit1 + (i - 1))));
        all.AddRange(
        [
            A(Use, "Pick up / use", Combat, K(Key.F), P(PadButton.DPadUp)),
            A(ShowAutoFire, "Show automatic fire", Combat, K(Key.O)),
            A(Torch, "Torch", Combat, K(Key.G), P(PadButton.DPadLeft)),
            A(SlowMotion, "Slow motion", Combat, K(Key.Q), P(PadButton.DPadRight)),

            A(Menu, "Team panel and options", InMatch, K(Key.Escape), P(PadButton.Start)),
            A(Scoreboard, "Scoreboard (hold)", InMatch, K(Key.Tab), P(PadButton.Back)),
            A(Chat, "Chat", InMatch, K(Key.Enter), K(Key.T)),
            A(PickSide(1), "Pick side 1", TeamPanel, K(Key.Digit1)),
            A(PickSide(2), "Pick side 2", TeamPanel, K(Key.Digit2)),
            A(PickSide(3), "Pick side 3", TeamPanel, K(Key.Digit3)),

            A(PracticeMenu, "Practice menu (pauses)", Practice, K(Key.P)),
            A(FullScreen, "Full screen", Practice, K(Key.F11)),

            A(SpectatorControls.Next, "Next player", Spectator, M(MouseButton.Left), P(PadButton.RightTrigger)),
            A(SpectatorControls.Previous, "Previous player", Spectator, M(MouseButton.Right), P(PadButton.LeftTrigger)),
            A(SpectatorControls.FreeCamera, "Free camera / follow", Spectator, K(Key.Space), P(PadButton.FaceDown)),
            A(SpectatorControls.Up, "Fly up", Spectator, K(Key.E), P(PadButton.RightBumper)),
            A(SpectatorControls.Down, "Fly down", Spectator, K(Key.Q), P(PadButton.LeftBumper)),
            A(SpectatorControls.Fast, "Fly fast (hold)", Spectator, K(Key.LeftShift), P(PadButton.LeftStick)),

            A(DemoControls.Pause, "Pause / play", Playback, K(Key.P), P(PadButton.FaceLeft)),
            A(DemoControls.Slower, "Slower", Playback, K(Key.LeftBracket), P(PadButton.DPadDown)),
            A(DemoControls.Faster, "Faster", Playback, K(Key.RightBracket), P(PadButton.DPadUp)),
            A(DemoControls.Back, "10 s back", Playback, K(Key.Comma), P(PadButton.DPadLeft)),
            A(DemoControls.Forward, "10 s on", Playback, K(Key.Period), P(PadButton.DPadRight)),
        ]);
        return all;
    }

    /// <summary>
    /// The groups read together: while playing (a match, or the practice run, which is a match scene
    /// with keys of its own), and with the team panel open. Actions of one group, or of two groups in
    /// one line here, should not share an input; the controls screen shows it when they do.
    /// </summary>
    public static readonly IReadOnlyList<ControlGroup[]> Situations =
    [
        [Movement, Combat, InMatch, Practice],
        [InMatch, TeamPanel],
        [InMatch, Spectator, Playback],
    ];

    public static ControlAction? Find(string name)
    {
        foreach (var a in All) if (a.Name == name) return a;
        return null;
    }

    /// <summary>Whether the two actions are ever read at the same time.</summary>
    public static bool ReadTogether(ControlAction a, ControlAction b)
    {
        foreach (var ga in a.Groups)
            foreach (var gb in b.Groups)
                if (ReadTogether(ga, gb)) return true;
        return false;
    }

    /// <summary>Whether actions of the two groups are ever read at the same time.</summary>
    public static bool ReadTogether(ControlGroup a, ControlGroup b)
    {
        if (a == b) return true;
        foreach (var s in Situations)
            if (Array.IndexOf(s, a) >= 0 && Array.IndexOf(s, b) >= 0) return true;
        return false;
    }

    /// <summary>The section titles of the controls screen.</summary>
    public static string Title(ControlGroup g) => g switch
    {
        Movement => "Movement",
        Combat => "Weapons",
        InMatch => "Match",
        TeamPanel => "Team panel",
        Practice => "Practice",
        Spectator => "Spectator",
        Playback => "Demo",
        _ => g.ToString(),
    };
}
