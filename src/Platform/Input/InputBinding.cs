using System.Text;

namespace Morrowcrate.Platform.Input;

/// <summary>
/// One physical input a named button listens to: a key, a mouse button, a pad button or a turn of
/// the mouse wheel. It has a text form for storage ("Key:Space", "Mouse:Left", "Pad:FaceDown",
/// "Wheel:Up") and a short name for players ("Space", "Left mouse", "Pad bottom", "Wheel up").
/// </summary>
public readonly record struct InputBinding(BindingKind Kind, int Code)
{
    public static InputBinding Of(Key key) => new(BindingKind.Key, (int)key);
    public static InputBinding Of(MouseButton button) => new(BindingKind.Mouse, (int)button);
    public static InputBinding Of(PadButton button) => new(BindingKind.Pad, (int)button);
    public static readonly InputBinding WheelUp = new(BindingKind.Wheel, 1);
    public static readonly InputBinding WheelDown = new(BindingKind.Wheel, -1);

    /// <summary>Whether the code names a real input of its kind (not "none", not past the end).</summary>
    public bool IsValid => Kind switch
    {
        BindingKind.Key => Code > (int)Key.None && Code < (int)Key.Count,
        BindingKind.Mouse => Code >= 0 && Code < (int)MouseButton.Count,
        BindingKind.Pad => Code >= 0 && Code < (int)PadButton.Count,
        BindingKind.Wheel => Code is 1 or -1,
        _ => false,
    };

    /// <summary>Keyboard and mouse bindings, as against the pad's.</summary>
    public bool IsPad => Kind == BindingKind.Pad;

    public Key AsKey => Kind == BindingKind.Key ? (Key)Code : Key.None;

    /// <summary>The stored form, "Kind:Name".</summary>
    public string ToText() => Kind switch
    {
        BindingKind.Key => "Key:" + (Key)Code,
        BindingKind.Mouse => "Mouse:" + (MouseButton)Code,
        BindingKind.Pad => "Pad:" + (PadButton)Code,
        _ => Code > 0 ? "Wheel:Up" : "Wheel:Down",
    };

    public override string ToString() => ToText();

    /// <summary>Reads one stored binding; names are matched exactly and numbers are refused.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text)) return false;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string kind = text[..colon], name = text[(colon + 1)..];
        if (!char.IsLetter(name[0])) return false;
        switch (kind)
        {
            case "Key" when Enum.TryParse(name, false, out Key k) && Enum.IsDefined(k): binding = Of(k); break;
            case "Mouse" when Enum.TryParse(name, false, out MouseButton m) && Enum.IsDefined(m): binding = Of(m); break;
            case "Pad" when Enum.TryParse(name, false, out PadButton p) && Enum.IsDefined(p): binding = Of(p); break;
            case "Wheel" when name == "Up": binding = WheelUp; break;
            case "Wheel" when name == "Down": binding = WheelDown; break;
            default: return false;
        }
        return binding.IsValid;
    }

    /// <summary>
    /// Reads a stored list (bindings separated by spaces). Tokens that name nothing are left out and
    /// counted in <paramref name="rejected"/>; a binding listed twice is kept once.
    /// </summary>
    public static List<InputBinding> ParseList(string? text, out int rejected)
    {
        rejected = 0;
        var list = new List<InputBinding>();
        if (string.IsNullOrWhiteSpace(text)) return list;
        foreach (var token in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!TryParse(token, out var b)) { rejected++; continue; }
            if (!list.Contains(b)) list.Add(b);
        }
        return list;
    }

    public static string FormatList(IEnumerable<InputBinding> bindings)
    {
        var sb = new StringBuilder();
        foreach (var b in bindings)
        {
            if (!b.IsValid) continue;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(b.ToText());
        }
        return sb.ToString();
    }

    /// <summary>The name a player reads on a key hint or in the controls list.</summary>
    public string DisplayName => Kind switch
    {
        BindingKind.Key => KeyName((Key)Code),
        BindingKind.Mouse => (MouseButton)Code switch { MouseButton.Left => "Left mouse", MouseButton.Right => "Right mouse", _ => "Middle mouse" },
        BindingKind.Pad => PadName((PadButton)Code),
        _ => Code > 0 ? "Wheel up" : "Wheel down",
    };

    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Enter => "Return",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Left => "Left arrow",
        Key.Right => "Right arrow",
        Key.Up => "Up arrow",
        Key.Down => "Down arrow",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    public static string PadName(PadButton button) => button switch
    {
        PadButton.FaceDown => "Pad bottom",
        PadButton.FaceRight => "Pad right",
        PadButton.FaceLeft => "Pad left",
        PadButton.FaceUp => "Pad top",
        PadButton.LeftBumper => "Pad L bumper",
        PadButton.RightBumper => "Pad R bumper",
        PadButton.LeftTrigger => "Pad L trigger",
        PadButton.RightTrigger => "Pad R trigger",
        PadButton.LeftStick => "Pad L stick",
        PadButton.RightStick => "Pad R stick",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        PadButton.Start => "Pad start",
        PadButton.Back => "Pad back",
        _ => button.ToString(),
    };
}
