namespace Morrowcrate.Platform.Gui;

/// <summary>Measures text as the backend will draw it, so layout and hit testing agree with the picture.</summary>
public interface IFontMetrics
{
    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    float Measure(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular);
    /// <summary>Distance between baselines of consecutive lines.</summary>
    float LineHeight(float size) => size * 1.2f;
}
