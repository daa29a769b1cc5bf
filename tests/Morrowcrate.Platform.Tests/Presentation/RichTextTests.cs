/*
 * Checks how markup becomes styled text spans and how hex strings become colours. Most of the
 * rules concern bad input: a tag that cannot be understood is shown as written or ignored, and
 * nothing throws. RichText.Parse keeps its results per text, which one test checks by identity,
 * while the random test goes through ParseUncached.
 */
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Tests.Presentation;

public class RichTextTests
{
    // Each span rendered as text|colour|size|b|i, spans joined with " + ".
    [Theory]
    [InlineData("plain", "plain|-|0|-|-")]
    [InlineData("<color=#FFEB04>SWAT</color><color=white> hi</color>", "SWAT|#FFEB04FF|0|-|- +  hi|#FFFFFFFF|0|-|-")]
    [InlineData("<b>bold <i>both</i></b> none", "bold |-|0|b|- + both|-|0|b|i +  none|-|0|-|-")]
    [InlineData("<size=32><color=red>big</color></size>", "big|#FF0000FF|32|-|-")]
    [InlineData("<color=#FF000080>half</color>", "half|#FF000080|0|-|-")]
    [InlineData("<color=#F00>short</color>", "short|#FF0000FF|0|-|-")]
    [InlineData("<color=yelow>>SPAWN</color>", ">SPAWN|-|0|-|-")]          // unknown name: tag hidden, colour kept
    [InlineData("a < b > c", "a < b > c|-|0|-|-")]
    [InlineData("<color=#GGGGGG>x</color>", "<color=#GGGGGG>x|-|0|-|-")]   // bad hex: shown as written, closer dropped
    [InlineData("<size=abc>x", "<size=abc>x|-|0|-|-")]
    [InlineData("<size=0>x</size>", "<size=0>x|-|0|-|-")]
    [InlineData("</b>stray close", "stray close|-|0|-|-")]
    [InlineData("<b>never closed", "never closed|-|0|b|-")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>|-|0|-|-")]
    [InlineData("<b><color=blue>x</b>y</color>", "x|#0000FFFF|0|b|- + y|#0000FFFF|0|-|-")] // crossed tags
    [InlineData("<color=#00FF00", "<color=#00FF00|-|0|-|-")]
    [InlineData("<b></b>", "")]
    public void Markup_parses_into_spans_and_never_throws(string text, string expected)
    {
        var spans = RichText.Parse(text);
        // A null colour prints as "-", which keeps "no colour set" apart from an explicit white;
        // size 0 likewise stands for no size tag in force.
        string Show(RichTextSpan s) => $"{s.Text}|{(s.Colour is { } c ? c.ToHex() : "-")}|{s.Size}|{(s.Bold ? "b" : "-")}|{(s.Italic ? "i" : "-")}";
        // No spans join to an empty string, which is what "<b></b>" expects.
        Assert.Equal(expected, string.Join(" + ", spans.Select(Show)));
    }

    [Fact]
    public void Parsing_is_cached_per_text()
    {
        var a = RichText.Parse("<b>cached</b> text");
        // Compares references, so callers with the same text share one result object.
        Assert.Same(a, RichText.Parse("<b>cached</b> text"));
        Assert.Equal("cached text", RichText.Strip("<b>cached</b> text"));
    }

    [Fact]
    public void Random_markup_fragments_never_throw()
    {
        // The fixed seed repeats the same strings on each run, so a failure can be reproduced.
        var rng = new Random(5);
        string[] parts = ["<", ">", "/", "b", "i", "color", "=", "#", "FF", "size", "12", " ", "x", "</", "<b>", "</color>", "\"", "'"];
        for (int n = 0; n < 2000; n++)
        {
            var s = string.Concat(Enumerable.Range(0, rng.Next(1, 20)).Select(_ => parts[rng.Next(parts.Length)]));
            var spans = RichText.ParseUncached(s);
            // Markup without content must give no span at all, not one with empty text.
            Assert.All(spans, sp => Assert.False(string.IsNullOrEmpty(sp.Text)));
        }
    }

    /// <summary>
    /// The leading # is optional, three digits are each doubled (a becomes AA), and alpha is 255
    /// unless eight digits are given.
    /// </summary>
    [Theory]
    [InlineData("#FFEB04", 255, 235, 4, 255)]
    [InlineData("FF000080", 255, 0, 0, 128)]
    [InlineData("#abc", 0xAA, 0xBB, 0xCC, 255)]
    public void Hex_colours_parse(string hex, int r, int g, int b, int a)
    {
        Assert.True(Rgba.TryParseHex(hex, out var c));
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    /// <summary>
    /// Covers an empty string, a digit count that fits no form, and characters that are not hex
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#XYZXYZ")]
    public void Bad_hex_colours_do_not_parse(string hex) => Assert.False(Rgba.TryParseHex(hex, out _));
}
