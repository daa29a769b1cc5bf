namespace Morrowcrate.Game.Weapons;

/// <summary>The playback speeds of the view-model clips, worked out from the clip lengths and the weapon's times.</summary>
public static class ViewClipSpeeds
{
    /// <summary>Speed at which a clip of <paramref name="length"/> seconds lasts <paramref name="seconds"/>; 1 for a time that is not positive.</summary>
    public static float ToLast(float length, float seconds) => seconds > 0f && float.IsFinite(seconds) ? length / seconds : 1f;

    /// <summary>
    /// The bolt-action reload's speeds: with k = (begin + middle × repeat + end) ÷ reload time, the
    /// beginning and the end play at k × 0.5 and each of the middle parts at k ÷ 1.4.
    /// </summary>
    public static (float Begin, float Middle, float End) BoltAction(float begin, float middle, float end, float repeat, float reloadTime)
    {
        float k = ToLast(begin + middle * repeat + end, reloadTime);
        return (k * 0.5f, k / 1.4f, k * 0.5f);
    }

    /// <summary>How many times the middle part plays: once for each whole count below <paramref name="repeat"/>.</summary>
    public static int MiddleCount(float repeat) => repeat > 0f && float.IsFinite(repeat) ? (int)MathF.Ceiling(repeat) : 0;
}
