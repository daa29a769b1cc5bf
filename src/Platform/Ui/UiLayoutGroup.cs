using System.Numerics;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// Places the active children of its object one after another (vertical, horizontal) or in a
/// grid, each at its own <see cref="UiRect.Size"/> (or the <see cref="CellSize"/> in a grid),
/// with padding and spacing. With <see cref="FitHeight"/> the object grows to hold them (the
/// content of a scroll view).
/// </summary>
public sealed class UiLayoutGroup : Component
{
    public UiLayoutKind Arrangement = UiLayoutKind.Vertical;
    public float Spacing = 4f;
    public float PaddingLeft, PaddingTop, PaddingRight, PaddingBottom;
    public Vector2 CellSize = new(100, 100);
    /// <summary>Children of a vertical group take the full width (of a horizontal group the full height).</summary>
    public bool ExpandAcross = true;
    public bool FitHeight;

    /// <summary>Rectangles for <paramref name="children"/> inside <paramref name="area"/>; returns the height they need.</summary>
    internal float Arrange(Rect area, List<UiRect> children, List<Rect> into)
    {
        into.Clear();
        float x = area.X + PaddingLeft, y = area.Y + PaddingTop;
        float innerW = MathF.Max(0f, area.Width - PaddingLeft - PaddingRight);
        float innerH = MathF.Max(0f, area.Height - PaddingTop - PaddingBottom);
        float bottom = y;
        switch (Arrangement)
        {
            case UiLayoutKind.Vertical:
                foreach (var c in children)
                {
                    float w = ExpandAcross ? innerW : c.Size.X;
                    into.Add(new Rect(x, y, w, c.Size.Y));
                    y += c.Size.Y + Spacing;
                    bottom = y - Spacing;
                }
                break;
            case UiLayoutKind.Horizontal:
                foreach (var c in children)
                {
                    float h = ExpandAcross ? innerH : c.Size.Y;
                    into.Add(new Rect(x, y, c.Size.X, h));
                    x += c.Size.X + Spacing;
                    bottom = MathF.Max(bottom, y + h);
                }
                break;
            default:
                int columns = Math.Max(1, (int)((innerW + Spacing) / MathF.Max(1f, CellSize.X + Spacing)));
                for (int i = 0; i < children.Count; i++)
                {
                    int col = i % columns, row = i / columns;
                    var r = new Rect(x + col * (CellSize.X + Spacing), y + row * (CellSize.Y + Spacing), CellSize.X, CellSize.Y);
                    into.Add(r);
                    bottom = r.Bottom;
                }
                break;
        }
        return bottom - area.Y + PaddingBottom;
    }
}
