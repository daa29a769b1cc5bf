using Morrowcrate.Game.Profile;
using Morrowcrate.Platform;
using Morrowcrate.Platform.Diagnostics;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Game.Character;

/// <summary>
/// The player's control settings in one world: the bindings of every action of
/// <see cref="ControlActions"/>, inverted look and the first-person field of view. It binds the
/// input layer's named buttons from the profile (an action never rebound gets its defaults), points
/// the movement axes at the movement actions, and stores every change at once. Game code reads the
/// input through <see cref="InputOf"/>, which makes sure the bindings are in place first.
/// </summary>
public sealed class ControlSettings
{
    public const string HorizontalAxis = "Horizontal", VerticalAxis = "Vertical", LookUpAxis = "Mouse Y";
    public const float MinFieldOfView = 50f, MaxFieldOfView = 110f;

    private readonly World _world;
    private InputSystem? _input;
    private PreferenceStore? _loadedFrom;
    private bool _loaded;
    private bool _invertLook;
    private float _fieldOfView = DefaultFieldOfView;

    private ControlSettings(World world) => _world = world;

    /// <summary>The field of view of the first-person view when the player never chose one.</summary>
    public static float DefaultFieldOfView => (float)ProfileKeys.FieldOfView.Absent;

    /// <summary>The control settings of <paramref name="world"/>, bound into its input layer.</summary>
    public static ControlSettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = world.Service<ControlSettings>();
        if (settings is null)
        {
            settings = new ControlSettings(world);
            world.AddService(settings);
        }
        settings.Refresh();
        return settings;
    }

    /// <summary>The world's input layer with the game's bindings in place, or null without one.</summary>
    public static InputSystem? InputOf(World world)
    {
        var input = world.Service<InputSystem>();
        if (input is null) return null;
        var settings = world.Service<ControlSettings>();
        if (settings is null || !ReferenceEquals(settings._input, input) || !ReferenceEquals(settings._loadedFrom, world.Preferences)) Of(world);
        return input;
    }

    /// <summary>Raised after the field of view changed (the first-person view follows it).</summary>
    public event Action<float>? FieldOfViewChanged;

    /// <summary>Reads the profile again when the world's store or input layer changed since the last time.</summary>
    private void Refresh()
    {
        var input = _world.Service<InputSystem>();
        var store = _world.Preferences;
        if (_loaded && ReferenceEquals(input, _input) && ReferenceEquals(store, _loadedFrom)) return;
        _loaded = true;
        _input = input;
        bool stored = store is not null && ReferenceEquals(World.CurrentOrNull, _world);
        // Read outside its world, the profile is read again the next time from inside.
        _loadedFrom = stored ? store : null;
        _invertLook = stored && ProfileKeys.InvertLook.GetBool();
        _fieldOfView = stored && ProfileKeys.FieldOfView.Has() ? ClampFieldOfView(ProfileKeys.FieldOfView.GetFloat()) : DefaultFieldOfView;
        if (input is null) return;
        int rebound = 0;
        foreach (var action in ControlActions.All)
        {
            var bindings = stored ? Stored(action) : action.Defaults;
            input.SetBindings(action.Name, bindings);
            if (bindings.SequenceEqual(action.Defaults)) continue;
            rebound++;
            string names = bindings.Count == 0 ? "nothing" : string.Join(", ", bindings.Select(b => b.DisplayName));
            _world.Log.Write(LogLevel.Debug, $"Controls: \"{action.Name}\" is bound to {names}.");
        }
        if (rebound > 0) _world.Log.Write(LogLevel.Info, $"Controls: {rebound} action{(rebound == 1 ? "" : "s")} rebound in the profile.");
        var h = input.GetAxis(HorizontalAxis) ?? new AxisDefinition { Name = HorizontalAxis, Pad = PadAxis.LeftX };
        var v = input.GetAxis(VerticalAxis) ?? new AxisDefinition { Name = VerticalAxis, Pad = PadAxis.LeftY };
        input.DefineAxis(h with { Positive = [], Negative = [], PositiveButton = ControlActions.MoveRight, NegativeButton = ControlActions.MoveLeft });
        input.DefineAxis(v with { Positive = [], Negative = [], PositiveButton = ControlActions.MoveForward, NegativeButton = ControlActions.MoveBack });
        input.SetAxisInverted(LookUpAxis, _invertLook);
    }

    /// <summary>The stored bindings of an action; its defaults when it was never rebound or when what is stored names nothing.</summary>
    private IReadOnlyList<InputBinding> Stored(ControlAction action)
    {
        string key = ProfileKeys.Binding.LogicalKey(action.Name);
        if (!ProfileKeys.Binding.Has(key)) return action.Defaults;
        string text = ProfileKeys.Binding.GetString(key);
        var list = InputBinding.ParseList(text, out int rejected);
        if (rejected == 0) return list;
        if (list.Count == 0)
        {
            _world.Log.Write(LogLevel.Warning, $"Controls: the stored bindings of \"{action.Name}\" (\"{text}\") name no input; its defaults are used.");
            return action.Defaults;
        }
        _world.Log.Write(LogLevel.Warning, $"Controls: {rejected} of the stored bindings of \"{action.Name}\" (\"{text}\") name no input and are left out.");
        return list;
    }

    // ---- bindings ------------------------------------------------------------------------------

    public IReadOnlyList<InputBinding> Bindings(string action) => _input?.GetBindings(action) ?? ControlActions.Find(action)?.Defaults ?? [];

    /// <summary>The keyboard and mouse bindings of an action, in order (the controls screen's two slots).</summary>
    public List<InputBinding> KeyBindings(string action) => Bindings(action).Where(b => !b.IsPad).ToList();

    /// <summary>The pad bindings of an action.</summary>
    public List<InputBinding> PadBindings(string action) => Bindings(action).Where(b => b.IsPad).ToList();

    /// <summary>Binds an action to exactly these inputs, at once and in the profile.</summary>
    public void Set(string action, IEnumerable<InputBinding> bindings)
    {
        var known = ControlActions.Find(action) ?? throw new ArgumentException($"No action is named \"{action}\".", nameof(action));
        var list = new List<InputBinding>();
        foreach (var b in bindings) if (b.IsValid && !list.Contains(b)) list.Add(b);
        _input?.SetBindings(action, list);
        if (!StoreHere) return;
        string key = ProfileKeys.Binding.LogicalKey(action);
        // Back at the defaults the key goes: the profile then keeps only what the player changed.
        if (list.SequenceEqual(known.Defaults)) ProfileKeys.Binding.Delete(key);
        else ProfileKeys.Binding.SetString(key, InputBinding.FormatList(list));
    }

    /// <summary>
    /// Puts <paramref name="binding"/> into an action's bindings: a pad button replaces the pad binding,
    /// anything else the keyboard-and-mouse binding at <paramref name="slot"/> (0 or 1; past the last one
    /// it is added). The same input elsewhere in the action's list moves here.
    /// </summary>
    public void Assign(string action, int slot, InputBinding binding)
    {
        if (!binding.IsValid) return;
        var keys = KeyBindings(action);
        var pads = PadBindings(action);
        keys.Remove(binding);
        pads.Remove(binding);
        if (binding.IsPad)
        {
            if (pads.Count > 0) pads[0] = binding; else pads.Add(binding);
        }
        else if (slot >= 0 && slot < keys.Count) keys[slot] = binding;
        else keys.Add(binding);
        Set(action, keys.Concat(pads));
    }

    /// <summary>Removes the keyboard-and-mouse binding at <paramref name="slot"/>, or the pad binding when <paramref name="pad"/>.</summary>
    public void Clear(string action, int slot, bool pad = false)
    {
        var keys = KeyBindings(action);
        var pads = PadBindings(action);
        if (pad) pads.Clear();
        else if (slot >= 0 && slot < keys.Count) keys.RemoveAt(slot);
        else return;
        Set(action, keys.Concat(pads));
    }

    /// <summary>Every action back to its defaults; the stored bindings are removed.</summary>
    public void ResetAll()
    {
        foreach (var a in ControlActions.All) Set(a.Name, a.Defaults);
    }

    /// <summary>Pairs of actions read at the same time that share an input, in the order the actions are listed.</summary>
    public List<ControlConflict> Conflicts()
    {
        var found = new List<ControlConflict>();
        var all = ControlActions.All;
        for (int i = 0; i < all.Count; i++)
        {
            var mine = Bindings(all[i].Name);
            for (int j = i + 1; j < all.Count; j++)
            {
                if (!ControlActions.ReadTogether(all[i], all[j])) continue;
                foreach (var b in Bindings(all[j].Name))
                    if (mine.Contains(b)) found.Add(new ControlConflict(b, all[i], all[j]));
            }
        }
        return found;
    }

    /// <summary>The actions that clash with <paramref name="action"/> over <paramref name="binding"/>.</summary>
    public IEnumerable<ControlAction> ConflictsOf(string action, InputBinding binding) =>
        Conflicts().Where(c => c.Binding == binding && (c.First.Name == action || c.Second.Name == action))
                   .Select(c => c.First.Name == action ? c.Second : c.First);

    /// <summary>
    /// What to press for an action, for prompts: its keyboard and mouse bindings and, while a pad is
    /// connected, the pad's too ("F", "F/D-pad up"); "unbound" when it has none.
    /// </summary>
    public string Hint(string action) => Hint(action, _input?.PadConnected == true);

    /// <summary>The keyboard-and-mouse bindings of an action, and the pad's when <paramref name="pad"/>.</summary>
    public string Hint(string action, bool pad)
    {
        var names = Bindings(action).Where(b => pad || !b.IsPad).Select(b => b.DisplayName).ToList();
        return names.Count == 0 ? "unbound" : string.Join("/", names);
    }

    // ---- look ----------------------------------------------------------------------------------

    /// <summary>Pushing the mouse (or the look stick, or a finger) up looks down.</summary>
    public bool InvertLook
    {
        get => _invertLook;
        set
        {
            _invertLook = value;
            _input?.SetAxisInverted(LookUpAxis, value);
            if (StoreHere) ProfileKeys.InvertLook.SetBool(value);
        }
    }

    /// <summary>The first-person view's vertical field of view in degrees, kept within <see cref="MinFieldOfView"/>..<see cref="MaxFieldOfView"/>.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            float fov = ClampFieldOfView(value);
            if (fov == _fieldOfView) return;
            _fieldOfView = fov;
            if (StoreHere) ProfileKeys.FieldOfView.SetFloat(fov);
            FieldOfViewChanged?.Invoke(fov);
        }
    }

    public static float ClampFieldOfView(float v) => float.IsFinite(v) ? Math.Clamp(v, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;

    /// <summary>Whether writes reach this world's profile (it has one and it is the one the store facade reaches).</summary>
    private bool StoreHere => _world.Preferences is not null && ReferenceEquals(World.CurrentOrNull, _world);
}
