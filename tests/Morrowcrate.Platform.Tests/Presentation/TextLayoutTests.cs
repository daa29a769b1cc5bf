using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Tests.Presentation;

public class TextLayoutTests
{
    // Approximate metrics: every character is 0.5 x size wide; line height 1.2 x size.
    private static List<TextPiece> Lay(string text, Rect area, TextAlign align, bool wrap, float size = 10)
    {
        // Layout returns nothing useful here; it appends its pieces to the list passed in.
        var pieces = new List<TextPiece>();
        TextLayout.Layout(RichText.Parse(text), area, size, Rgba.White, FontStyle.Regular, align, wrap, ApproximateFontMetrics.Instance, pieces);
        return pieces;
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_drops_the_leading_space()
    {
        var p = Lay("aaaa bbbb cccc", new Rect(0, 0, 50, 100), TextAlign.TopLeft, wrap: true); // 10 chars per line
        // "aaaa bbbb" takes 45 of the 50 units, and adding " cccc" would make 70.
        Assert.Equal(["aaaa bbbb", "cccc"], p.Select(x => x.Text));
        Assert.Equal(0, p[1].X);
        Assert.Equal(12, p[1].Y);
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0, 0)]
    [InlineData(TextAlign.Center, 40, 44)]      // (100 - 20) / 2, (100 - 12) / 2
    [InlineData(TextAlign.BottomRight, 80, 88)]
    [InlineData(TextAlign.Right, 80, 44)]
    public void Alignment_places_the_block_in_its_rectangle(TextAlign align, float x, float y)
    {
        // "abcd" measures 20 by 12. Right aligns only across and centres down the rectangle, hence
        // 80 and 44.
        var p = Assert.Single(Lay("abcd", new Rect(0, 0, 100, 100), align, wrap: false));
        Assert.Equal((x, y), (p.X, p.Y));
    }

    [Fact]
    public void Newlines_split_lines_and_each_colour_run_is_one_piece()
    {
        var p = Lay("<color=red>ab</color>cd\nef", new Rect(0, 0, 100, 100), TextAlign.TopLeft, wrap: false);
        Assert.Equal(["ab", "cd", "ef"], p.Select(x => x.Text));
        // The colour change starts a new piece on the same line, right after two characters of 5.
        Assert.Equal(10, p[1].X);
        Assert.Equal(Rgba.Red, p[0].Colour);
        Assert.Equal(12, p[2].Y);
    }
}
