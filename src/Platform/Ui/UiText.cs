using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>Text in the element's rectangle: size in canvas units, alignment, wrapping and rich-text tags.</summary>
public sealed class UiText : UiGraphic
{
    public string Text = "";
    public float FontSize = 18f;
    public TextAlign Alignment = TextAlign.Left;
    public bool WordWrap = true;
    public bool RichText = true;
    public FontStyle Style;
    public GuiFont? Font;

    /// <summary>
    /// A line that does not wrap and is wider than the rectangle is drawn smaller, down to this size
    /// (canvas units), so it fits; 0 keeps <see cref="FontSize"/> whatever the width.
    /// </summary>
    public float MinFontSize;
    /// <summary>A line that does not wrap and still does not fit is cut short and ends in "...".</summary>
    public bool Ellipsis;

    public const string EllipsisMark = "...";

    public UiText() { BlocksPointer = false; }

    internal override void Draw(UiDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var spans = RichText ? Gui.RichText.Parse(Text) : TextLayout.Plain(Text);
        float size = FontSize * ctx.Scale, spanScale = ctx.Scale;
        var colour = Colour.Multiply(StateTint);
        if (!WordWrap && (MinFontSize > 0f || Ellipsis)) spans = Fit(spans, ctx, colour, ref size, ref spanScale);
        ctx.Pieces.Clear();
        TextLayout.Layout(spans, ctx.Screen, size, colour, Style, Alignment, WordWrap, ctx.Metrics, ctx.Pieces, spanScale);
        foreach (var p in ctx.Pieces) ctx.List.Text(p, Font, ctx.Depth, ctx.Clip);
    }

    /// <summary>The spans and size that fit the rectangle's width: smaller first, then cut with the mark.</summary>
    private RichTextSpan[] Fit(RichTextSpan[] spans, UiDrawContext ctx, Rgba colour, ref float size, ref float spanScale)
    {
        float room = ctx.Screen.Width;
        float Width(RichTextSpan[] s, float z, float k) => TextLayout.Layout(s, ctx.Screen, z, colour, Style, Alignment, false, ctx.Metrics, null, k).X;
        float wide = Width(spans, size, spanScale);
        if (wide <= room) return spans;
        if (MinFontSize > 0f)
        {
            float least = MathF.Min(size, MinFontSize * ctx.Scale);
            float factor = MathF.Max(least / size, room / wide);
            size *= factor;
            spanScale *= factor;
            // Widths follow the size nearly but not exactly (rounding of glyphs): step down until it fits or the floor is reached.
            for (int i = 0; i < 8 && size > least && Width(spans, size, spanScale) > room; i++)
            {
                float f = MathF.Max(least / size, 0.97f);
                size *= f;
                spanScale *= f;
            }
            if (Width(spans, size, spanScale) <= room || !Ellipsis) return spans;
        }
        if (!Ellipsis) return spans;
        int total = 0;
        foreach (var s in spans) total += s.Text.Length;
        int lo = 0, hi = total;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Width(Cut(spans, mid), size, spanScale) <= room) lo = mid; else hi = mid - 1;
        }
        return Cut(spans, lo);
    }

    /// <summary>The first <paramref name="keep"/> characters of the spans, the mark after them in the last kept span's style.</summary>
    private static RichTextSpan[] Cut(RichTextSpan[] spans, int keep)
    {
        var result = new List<RichTextSpan>(spans.Length);
        foreach (var s in spans)
        {
            if (keep <= 0) break;
            if (s.Text.Length <= keep) { result.Add(s); keep -= s.Text.Length; }
            else { result.Add(s with { Text = s.Text[..keep] }); keep = 0; }
        }
        if (result.Count == 0) result.Add(spans.Length > 0 ? spans[0] with { Text = EllipsisMark } : new RichTextSpan(EllipsisMark, null, 0, false, false));
        else result[^1] = result[^1] with { Text = result[^1].Text.TrimEnd() + EllipsisMark };
        return result.ToArray();
    }
}
