using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// Draws the shown menu elements of the scene on the immediate-mode pass, scaled from the
/// reference canvas: texts, pictures (a named box when the picture is not loaded), buttons
/// (greyed when not interactable, lit under the pointer) and text fields (masked ones as dots).
/// Clicks and typing are handled by <see cref="MenuInteraction"/>.
/// </summary>
public sealed class MenuGui : Component
{
    private static readonly Rgba Backdrop = new(24, 30, 40);
    private static readonly Rgba ButtonFace = new(58, 72, 96);
    private static readonly Rgba ButtonHover = new(84, 104, 140);
    private static readonly Rgba ButtonOff = new(48, 50, 56);
    private static readonly Rgba FieldFace = new(236, 238, 242);
    private static readonly Rgba FieldFocus = new(255, 250, 210);
    private readonly List<MenuElement> _elements = new();

    protected override void OnGuiPass()
    {
        Gui.ScaleToReference(MenuElement.CanvasWidth, MenuElement.CanvasHeight);
        Gui.FillRect(new Rect(0, 0, Gui.ScreenWidth / Gui.Scale.X + 1, Gui.ScreenHeight / Gui.Scale.Y + 1), Backdrop);
        var input = World.Service<Platform.Input.InputSystem>();
        var pointer = input is null ? new System.Numerics.Vector2(-1) : MenuInteraction.ToCanvas(input.MousePosition, input.ScreenSize);
        _elements.Clear();
        World.FindComponents(_elements);
        foreach (var e in _elements)
        {
            if (!e.Shown) continue;
            var r = new Rect(e.Position.X, e.Position.Y, e.Size.X, e.Size.Y);
            switch (e)
            {
                case MenuButton b:
                    Gui.FillRect(r, !b.Interactable ? ButtonOff : b.Contains(pointer) ? ButtonHover : ButtonFace);
                    if (b.Caption.Length > 0) Gui.Label(r.Inset(10, 8, 6, 4), b.Interactable ? b.Caption : "<color=#9a9a9a>" + b.Caption + "</color>");
                    break;
                case MenuInput i:
                    Gui.FillRect(r, i.HasFocus ? FieldFocus : FieldFace);
                    string shown = i.Masked ? new string('*', i.Text.Length) : i.Text;
                    if (shown.Length == 0 && !i.HasFocus) shown = "<color=#8a8a8a>" + i.Placeholder + "</color>";
                    else shown = "<color=#101010>" + Escape(shown) + (i.HasFocus ? "_" : "") + "</color>";
                    Gui.Label(r.Inset(8, 8, 6, 4), shown);
                    break;
                case MenuText t:
                    if (t.Text.Length > 0) Gui.Label(r, $"<size={(int)t.FontSize}>{t.Text}</size>");
                    break;
                case MenuPicture p:
                    var tex = p.Texture.Length > 0 ? World.Assets.Load<Texture>(p.Texture) : null;
                    if (tex is not null) Gui.DrawTexture(r, tex, ScaleMode.Fit);
                    else if (p.Texture.Length > 0) Gui.Box(r, p.Texture[(p.Texture.LastIndexOf('/') + 1)..]);
                    break;
            }
        }
        _elements.Clear();
    }

    /// <summary>Typed text is shown as typed: markup characters do not become tags.</summary>
    private static string Escape(string s) => MenuText.Plain(s);
}
