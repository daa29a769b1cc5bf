using System.Numerics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// A piece of the menu's retained UI: where it sits on the reference canvas (1280 × 720, scaled to
/// the window) and whether it is shown, which is its object's active flag.
/// </summary>
public abstract class MenuElement : Component
{
    public const float CanvasWidth = 1280f, CanvasHeight = 720f;

    /// <summary>Top-left corner on the reference canvas.</summary>
    public Vector2 Position;
    public Vector2 Size = new(200, 40);

    public bool Shown => Owner.ActiveInHierarchy;

    public bool Contains(Vector2 canvasPoint) =>
        canvasPoint.X >= Position.X && canvasPoint.Y >= Position.Y &&
        canvasPoint.X < Position.X + Size.X && canvasPoint.Y < Position.Y + Size.Y;
}

/// <summary>A text label. Colour tags ("&lt;Color=red&gt;...&lt;/Color&gt;") are drawn as colours.</summary>
public sealed class MenuText : MenuElement
{
    public string Text = "";
    public float FontSize = 20;

    /// <summary>Text from outside (room names, typed names) shown as written: its '&lt;' never opens a tag.</summary>
    public static string Plain(string? s) => string.IsNullOrEmpty(s) ? "" : s.Replace("<", "< ", StringComparison.Ordinal);
}

/// <summary>A picture, named by its resource path ("" shows nothing).</summary>
public sealed class MenuPicture : MenuElement
{
    public string Texture = "";
}

/// <summary>A clickable button with a caption.</summary>
public sealed class MenuButton : MenuElement
{
    public string Caption = "";
    /// <summary>When false the button is drawn greyed and ignores clicks.</summary>
    public bool Interactable = true;
    public event Action? Clicked;

    /// <summary>A click: runs the bound actions when the button is shown and interactable.</summary>
    public bool Click()
    {
        if (!Interactable || !Shown || IsDestroyed) return false;
        Clicked?.Invoke();
        return true;
    }

    public void ClearClicks() => Clicked = null;
}

/// <summary>A one-line text field. A masked field draws its text as dots.</summary>
public sealed class MenuInput : MenuElement
{
    private string _text = "";
    public int MaxLength = 32;
    public bool Masked;
    public string Placeholder = "";
    /// <summary>True while typed keys go to this field.</summary>
    public bool HasFocus;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            _text = value.Length > MaxLength ? value[..MaxLength] : value;
        }
    }
}
