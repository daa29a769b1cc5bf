using Morrowcrate.Platform.Audio;
using System.Collections;
using Morrowcrate.Game.Character;
using Morrowcrate.Game.Match;
using Morrowcrate.Game.Scene;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Networking;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// The local player's weapon holder. Every weapon of the game is an inactive child; the holder
/// decides which of them the player may use in this match (<see cref="AllowedWeapons"/>), keeps
/// one active and hands over between them with a delay. It also follows the gun-game ladder.
/// </summary>
public sealed class WeaponManager : Component, IWeaponHolder
{
    public const string AutoFireOnText = "Auto fire on";
    public const string AutoFireOffText = "Auto fire off";

    private static readonly WorldSingleton<WeaponManager> Instances = new();

    /// <summary>The local player's holder in the current world (each client world has its own).</summary>
    public static WeaponManager? instance { get => Instances.Value; set => Instances.Value = value; }

    public float SwitchTime = 0.5f;
    /// <summary>The weapon at <see cref="index"/> in <see cref="AllowedWeapons"/>; during a hand-over already the incoming one.</summary>
    public WeaponScript? SelectedWeapon;
    /// <summary>Position of the selected weapon in <see cref="AllowedWeapons"/>.</summary>
    public int index;
    public AudioClip? takeInAudio;
    /// <summary>Every weapon in weapon-number order; the loadout and the gun-game ladder use these positions.</summary>
    public List<WeaponScript> allWeapons = new();
    public float textDelay = 1f;
    public WeaponScript[] availableWeapons = [];
    /// <summary>No hand-over is in progress (gates the number keys).</summary>
    public bool canSwitch;
    /// <summary>The weapons the player may cycle through in this match.</summary>
    public List<WeaponScript> AllowedWeapons = new();

    Component? IWeaponHolder.SelectedWeapon => SelectedWeapon;

    public bool autoFire
    {
        get => GlobalGameSettings.instance.Exists() && GlobalGameSettings.instance.autofire;
        set => Log.Warn("Cannot be set!");
    }

    public bool autorun
    {
        get => GlobalGameSettings.instance.Exists() && GlobalGameSettings.instance.autorun;
        set => Log.Warn("Cannot be set!");
    }

    /// <summary>The autofire label while it shows, else null.</summary>
    public string? AutoFireLabel => textDelay > 0f ? (autoFire ? AutoFireOnText : AutoFireOffText) : null;

    private WeaponLinks Links => WeaponLinks.Of(World);
    private bool IsGunGame => GameModes.Is(Links.GameMode(), GameModes.GunGame);

    // ---- creation ----------------------------------------------------------------------------

    protected override void OnCreated()
    {
        // Another player's copy carries the same holder; only this client's own character uses it.
        if (Placement.Root.Owner.Get<Replica>() is { IsInstantiated: true, IsOwnedLocally: false })
        {
            Enabled = false;
            return;
        }
        Instances.Set(World, this);

        // Wake every weapon once so that each finds its player, then put them all away.
        var children = new List<SceneObject>();
        for (int i = 0; i < Placement.ChildCount; i++) children.Add(Placement.Child(i).Owner);
        foreach (var c in children) c.SetActive(true);
        availableWeapons = Owner.GetAllInChildren<WeaponScript>(includeInactive: true).ToArray();
        foreach (var c in children) c.SetActive(false);
        if (allWeapons.Count == 0) allWeapons.AddRange(availableWeapons);
        foreach (var w in allWeapons) w.Owner.SetActive(false);

        // The first weapon comes from the allowed list, so it is one the player can cycle away from.
        SetAllowedWeapons();
        if (AllowedWeapons.Count == 0) return;
        if (index < 0 || index >= AllowedWeapons.Count) index = 0;
        SelectedWeapon = AllowedWeapons[index];
        TakeFirstWeapon(SelectedWeapon);
    }

    protected override void OnRemoved()
    {
        if (Owner.World is { } w) Instances.Clear(w, this);
    }

    /// <summary>The weapon with weapon number <paramref name="number"/>, or null when there is none.</summary>
    public WeaponScript? WeaponAt(int number) => number >= 0 && number < allWeapons.Count ? allWeapons[number] : null;

    /// <summary>Draws a weapon at once, without a hand-over.</summary>
    public void TakeFirstWeapon(WeaponScript? nextWeapon)
    {
        if (nextWeapon is null) return;
        PlayTakeIn();
        nextWeapon.Owner.SetActive(true);
        nextWeapon.Owner.Notify(LocalMessages.SelectWeapon);
        canSwitch = true;
    }

    /// <summary>
    /// Rebuilds the allowed list: every loadout entry in ascending weapon number (an id listed
    /// twice gives two entries); in gun game only the ladder's current weapon.
    /// </summary>
    public void SetAllowedWeapons()
    {
        AllowedWeapons = new List<WeaponScript>();
        if (IsGunGame)
        {
            if (GunGameWeapon() is { } g) AllowedWeapons.Add(g);
        }
        else
        {
            var loadout = Links.Loadout();
            for (int i = 0; i < allWeapons.Count; i++)
                foreach (int id in loadout)
                    if (id == i) AllowedWeapons.Add(allWeapons[i]);
        }
        if (index >= AllowedWeapons.Count) index = 0;
    }

    private WeaponScript? GunGameWeapon()
    {
        int current = Links.CurrentGun();
        var ladder = Links.GunGameWeapons();
        if (current < 0 || current >= ladder.Count) return null;
        var w = WeaponAt(ladder[current]);
        if (w is null) Log.Warn($"Gun game step {current} names weapon {ladder[current]}, which the holder does not have.");
        return w;
    }

    /// <summary>
    /// After a gun-game kill moved the ladder on: the allowed list becomes the ladder's current
    /// weapon and, while the holder is active, the hand-over to it starts.
    /// </summary>
    public void GunGameAdvance()
    {
        if (Links.CurrentGun() >= Links.GunGameWeapons().Count) return;
        if (GunGameWeapon() is not { } next) return;
        var current = SelectedWeapon;
        AllowedWeapons = [next];
        index = 0;
        SelectedWeapon = next;
        if (Owner.ActiveInHierarchy) StartSequence(SwitchWeapons(current, next));
    }

    // ---- the frame ------------------------------------------------------------------------

    protected override void OnFrame()
    {
        var input = ControlSettings.InputOf(World);
        if (input is not null && input.WasButtonPressed(ControlActions.ShowAutoFire)) textDelay = 1f;
        if (World.Clock.Scale < 0.01f) return;
        if (AllowedWeapons.Count == 0) return;
        if (index < 0 || index >= AllowedWeapons.Count) index = 0;
        SelectedWeapon = AllowedWeapons[index];

        if (input is not null)
        {
            // Next and previous switch every frame they are held (a wheel binding: every notch);
            // the switch action (the pad's, the on-screen one) once per press.
            int count = AllowedWeapons.Count;
            if (input.IsButtonHeld(ControlActions.NextWeapon) || input.WasButtonPressed(ControlActions.SwitchWeapon))
            {
                int next = index < count - 1 ? index + 1 : 0;
                StartSequence(SwitchWeapons(AllowedWeapons[index], AllowedWeapons[next]));
                index = next;
            }
            if (input.IsButtonHeld(ControlActions.PreviousWeapon))
            {
                int previous = index < 1 ? count - 1 : index - 1;
                StartSequence(SwitchWeapons(AllowedWeapons[index], AllowedWeapons[previous]));
                index = previous;
            }
            // 1-9 draw that entry of the allowed list; they wait for a running hand-over.
            if (canSwitch && NumberKeySlot(input) is int slot && slot < count && slot != index)
            {
                StartSequence(SwitchWeapons(AllowedWeapons[index], AllowedWeapons[slot]));
                index = slot;
            }
            SelectedWeapon = AllowedWeapons[index];
        }
        textDelay -= World.Clock.Delta;
    }

    /// <summary>The allowed-list position (0-8) of the lowest weapon slot action held, or null.</summary>
    private static int? NumberKeySlot(InputSystem input)
    {
        for (int k = 0; k < 9; k++)
            if (input.IsButtonHeld(ControlActions.WeaponSlot(k + 1))) return k;
        return null;
    }

    private static readonly GuiStyle AutoFireStyle = new("autofire")
    {
        Normal = new GuiStyleState { TextColour = Rgba.Yellow }, FontSize = 30, Alignment = TextAlign.Top,
    };

    /// <summary>The autofire label, for a second after creation and after each "O".</summary>
    protected override void OnGuiPass()
    {
        if (AutoFireLabel is not { } text) return;
        Gui.Label(new Rect(Gui.ScreenWidth / 2f - 150f, Gui.ScreenHeight / 3f - 25f, 300f, 50f), text, AutoFireStyle);
    }

    /// <summary>Puts <paramref name="currentWeapon"/> away and, <see cref="SwitchTime"/> later, draws <paramref name="nextWeapon"/>.</summary>
    public IEnumerator SwitchWeapons(WeaponScript? currentWeapon, WeaponScript? nextWeapon)
    {
        canSwitch = false;
        if (currentWeapon is not null && currentWeapon.Owner.ActiveInHierarchy) currentWeapon.Owner.Notify(LocalMessages.DeselectWeapon);
        yield return Wait.Seconds(SwitchTime);
        PlayTakeIn();
        currentWeapon?.Owner.SetActive(false);
        if (nextWeapon is not null)
        {
            nextWeapon.Owner.SetActive(true);
            nextWeapon.Owner.Notify(LocalMessages.SelectWeapon);
        }
        canSwitch = true;
    }

    /// <summary>Starts a hand-over on this holder.</summary>
    public void StartSwitch(WeaponScript? currentWeapon, WeaponScript? nextWeapon) => StartSequence(SwitchWeapons(currentWeapon, nextWeapon));

    private void PlayTakeIn()
    {
        if (takeInAudio is not null) Links.PlaySound(Owner, takeInAudio);
    }

    /// <summary>The active weapon objects (one, or two during a hand-over).</summary>
    public int ActiveWeaponCount()
    {
        int n = 0;
        foreach (var w in availableWeapons) if (w.Owner.ActiveSelf) n++;
        return n;
    }
}
