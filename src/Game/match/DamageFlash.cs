using Morrowcrate.Platform.Mathematics;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Match;

/// <summary>
/// The red flash at the screen's edges when the local player is hurt: a picture stretched over
/// the screen at the bottom of the HUD, so that the HUD's panels stay readable on top of it. A hit
/// brings it up at once and it is gone a third of a second later.
/// </summary>
public sealed class DamageFlash : Component
{
    public UiImage? image;
    /// <summary>Strongest opacity of the flash.</summary>
    public float peak = 0.85f;
    /// <summary>The same law as the health component's damage fade: 2 at a hit, easing to 0 at a rate of 2 per second.</summary>
    public float fade;

    protected override void OnCreated() => image ??= Get<UiImage>();

    public void Flash() => fade = 2f;

    /// <summary>The flash's opacity now.</summary>
    public float Opacity => PlayerDamage.FlashOpacity(fade) * peak;

    protected override void OnFrame()
    {
        fade = MathX.Lerp(fade, 0f, MathX.Clamp01(2f * World.Clock.Delta));
        if (image is null) return;
        float a = Opacity;
        image.Colour = Rgba.White.WithAlpha(a);
        bool shown = a > 0.004f;
        if (image.Enabled != shown) image.Enabled = shown;
    }
}
