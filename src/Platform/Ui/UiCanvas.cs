using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// Root of a retained UI: its children are laid out in a canvas of
/// <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/> units scaled to the window
/// (<see cref="Match"/> 0 follows the width, 1 the height, between blends them), so a HUD keeps
/// its proportions at any resolution. Canvases with higher <see cref="SortOrder"/> draw on top.
/// </summary>
public sealed class UiCanvas : Component
{
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    public float Match = 0.5f;
    public int SortOrder;
    /// <summary>
    /// Menus: the arrow keys move the keyboard focus to the nearest control in their direction, and
    /// the mouse wheel (where no list under the pointer scrolls) to the next or previous one. Off for
    /// in-game overlays, where those keys and the wheel belong to the game.
    /// </summary>
    public bool KeyNavigation;
    /// <summary>
    /// Keep the whole reference area in view (menus laid out on the reference canvas): the scale is
    /// the smaller of the width and height ratios, and children are laid out in the reference area
    /// centred in the window, so nothing placed inside it is cut off at another aspect ratio. The
    /// spare margin (at 4:3, above and below) belongs to the canvas: a child stretched past its
    /// parent (a negative inset) covers it.
    /// </summary>
    public bool Fit;

    /// <summary>Canvas units to pixels, as of the last layout.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>Canvas size in its own units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; } = new(1280, 720);

    /// <summary>Scale for a window of <paramref name="screen"/> pixels: a blend (in log space) of the width and height ratios (the smaller ratio when <see cref="Fit"/>).</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (Fit)
            return MathF.Min(MathF.Max(1f, screen.X) / MathF.Max(1f, ReferenceWidth), MathF.Max(1f, screen.Y) / MathF.Max(1f, ReferenceHeight));
        float w = MathF.Log2(MathF.Max(1f, screen.X) / MathF.Max(1f, ReferenceWidth));
        float h = MathF.Log2(MathF.Max(1f, screen.Y) / MathF.Max(1f, ReferenceHeight));
        return MathF.Pow(2f, w + (h - w) * Math.Clamp(Match, 0f, 1f));
    }

    /// <summary>The rectangle (canvas units) the children are laid out in for a canvas of <paramref name="size"/> units.</summary>
    public Rect ContentArea(Vector2 size) => Fit
        ? new Rect((size.X - ReferenceWidth) * 0.5f, (size.Y - ReferenceHeight) * 0.5f, ReferenceWidth, ReferenceHeight)
        : new Rect(0, 0, size.X, size.Y);

    protected internal override void OnActivated() => UiSystem.Of(Owner.World!).AddCanvas(this);
    protected internal override void OnDeactivated() => Owner.World?.Service<UiSystem>()?.RemoveCanvas(this);
}
