using Morrowcrate.Game.Character;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The controls screen of the options: one page per group of actions (<see cref="ControlGroup"/>),
/// each action with two keyboard-and-mouse slots and a pad slot. Choosing a slot waits for the next
/// key, mouse button, wheel turn or pad button, which becomes that slot's binding at once and in the
/// profile; Escape (or the pad's start button) gives up, Delete or Backspace empties the slot. Slots
/// that share an input with another action read at the same time are shown in red, and the line at
/// the bottom names the actions they clash with.
/// </summary>
public sealed class ControlsPanel : Component
{
    public SceneObject? Panel;
    public UiText? status;
    public readonly List<UiButton> groupTabs = new();
    public readonly List<Row> rows = new();

    /// <summary>One line of the page: the action's name and its three slots (two for keys and mouse, one for the pad).</summary>
    public sealed class Row
    {
        public required SceneObject Owner;
        public required UiText Label;
        public required UiButton[] Slots;
        public required UiText[] Captions;
        public ControlAction? Action;
    }

    /// <summary>Slot index of the pad's binding.</summary>
    public const int PadSlot = 2;
    public const string EmptySlot = "-", Waiting = "Press a key...";
    public static readonly Rgba ClashColour = new(255, 110, 90), NormalColour = new(235, 240, 250);

    /// <summary>The page shown.</summary>
    public ControlGroup Group { get; private set; } = ControlGroup.Movement;

    [NotCopied] private (ControlAction Action, int Slot)? _waiting;

    public bool IsOpen => Panel.Exists() && Panel.ActiveSelf;
    /// <summary>A slot is waiting for its input.</summary>
    public bool IsCapturing => _waiting is not null;
    public (ControlAction Action, int Slot)? WaitingFor => _waiting;

    private ControlSettings Settings => ControlSettings.Of(World);

    public void Open()
    {
        if (!Panel.Exists()) return;
        Panel.SetActive(true);
        Show(Group);
        Log.Debug("Controls: the controls screen opens.");
    }

    public void Close()
    {
        StopWaiting();
        if (!IsOpen) return;
        Panel!.SetActive(false);
        Log.Debug("Controls: the controls screen closes.");
    }

    /// <summary>Shows the page of <paramref name="group"/>.</summary>
    public void Show(ControlGroup group)
    {
        StopWaiting();
        Group = group;
        var actions = ControlActions.All.Where(a => a.Group == group).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.Action = i < actions.Count ? actions[i] : null;
            row.Owner.SetActive(row.Action is not null);
            if (row.Action is { } a) row.Label.Text = a.Label;
        }
        Refresh();
    }

    /// <summary>Waits for the input that goes into slot <paramref name="slot"/> of the action on row <paramref name="row"/>.</summary>
    public void Choose(int row, int slot)
    {
        if (row < 0 || row >= rows.Count || rows[row].Action is not { } action) return;
        var input = ControlSettings.InputOf(World);
        if (input is null) return;
        _waiting = (action, slot);
        input.BeginCapture();
        Refresh();
        Log.Debug($"Controls: waiting for the new input of \"{action.Name}\", {(slot == PadSlot ? "pad slot" : $"slot {slot + 1}")}.");
    }

    protected override void OnFrame()
    {
        if (_waiting is not { } w) return;
        var input = ControlSettings.InputOf(World);
        if (input is null || !IsOpen) { StopWaiting(); return; }
        if (input.TakeCaptured() is not { } got)
        {
            if (!input.IsCapturing) input.BeginCapture();
            return;
        }
        _waiting = null;
        Take(w.Action, w.Slot, got);
        Refresh();
    }

    /// <summary>What a captured input does to the slot: give up, empty it, or bind it.</summary>
    public void Take(ControlAction action, int slot, InputBinding got)
    {
        if (got == InputBinding.Of(Key.Escape) || got == InputBinding.Of(PadButton.Start)) return;
        if (got == InputBinding.Of(Key.Delete) || got == InputBinding.Of(Key.Backspace)) Settings.Clear(action.Name, slot, pad: slot == PadSlot);
        else Settings.Assign(action.Name, slot, got);
        var now = Settings.Bindings(action.Name);
        Log.Info($"Controls: \"{action.Name}\" is now bound to {(now.Count == 0 ? "nothing" : string.Join(", ", now.Select(b => b.DisplayName)))}.");
    }

    /// <summary>Puts every action on the page back to its defaults.</summary>
    public void ResetPage()
    {
        StopWaiting();
        foreach (var a in ControlActions.All) if (a.Group == Group) Settings.Set(a.Name, a.Defaults);
        Refresh();
    }

    /// <summary>Every action back to its defaults.</summary>
    public void ResetAll()
    {
        StopWaiting();
        Settings.ResetAll();
        Refresh();
    }

    private void StopWaiting()
    {
        if (_waiting is null) return;
        _waiting = null;
        ControlSettings.InputOf(World)?.CancelCapture();
        Refresh();
    }

    /// <summary>Writes the slots' captions and colours and the line at the bottom from the current bindings.</summary>
    public void Refresh()
    {
        var settings = Settings;
        var conflicts = settings.Conflicts();
        var clashes = new List<string>();
        foreach (var row in rows)
        {
            if (row.Action is not { } a) continue;
            var keys = settings.KeyBindings(a.Name);
            var pads = settings.PadBindings(a.Name);
            for (int s = 0; s < row.Slots.Length; s++)
            {
                InputBinding? b = s == PadSlot ? (pads.Count > 0 ? pads[0] : null) : (s < keys.Count ? keys[s] : null);
                bool waiting = _waiting is { } w && w.Action.Name == a.Name && w.Slot == s;
                var others = b is { } bb ? conflicts.Where(c => c.Binding == bb && (c.First.Name == a.Name || c.Second.Name == a.Name)).Select(c => c.Other(a)).ToList() : [];
                row.Captions[s].Text = waiting ? Waiting : b?.DisplayName ?? EmptySlot;
                row.Captions[s].Colour = others.Count > 0 && !waiting ? ClashColour : NormalColour;
                if (others.Count > 0) clashes.Add($"{b!.Value.DisplayName}: {a.Label} and {string.Join(", ", others.Select(o => o.Label))}");
            }
        }
        if (status is null) return;
        if (_waiting is { } wait)
            status.Text = $"Press the key, mouse button or pad button for \"{wait.Action.Label}\". Escape gives up, Delete empties the slot.";
        else if (clashes.Count > 0)
            status.Text = "Shared: " + string.Join("; ", clashes.Distinct().Take(3));
        else status.Text = "Choose a slot, then press what it should be.";
        status.Colour = clashes.Count > 0 && _waiting is null ? ClashColour : NormalColour;
    }

    /// <summary>The row showing <paramref name="action"/> on the current page, or null.</summary>
    public Row? RowOf(string action) => rows.Find(r => r.Action?.Name == action);
}
