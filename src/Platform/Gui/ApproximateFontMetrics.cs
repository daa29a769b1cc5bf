namespace Morrowcrate.Platform.Gui;

/// <summary>
/// Fixed-advance metrics used without a window (headless runs and tests): every character is
/// <see cref="Advance"/> × size wide, bold a little wider. Predictable, so layouts can be asserted.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();
    public float Advance { get; init; } = 0.5f;

    public float Measure(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) =>
        text.Length * size * Advance * ((style & FontStyle.Bold) != 0 ? 1.1f : 1f);
}
