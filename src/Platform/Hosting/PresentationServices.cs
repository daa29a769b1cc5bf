using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;
using Morrowcrate.Platform.Input.Touch;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Rendering.Effects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// Registers the presentation services a game world expects: input, quit requests, the
/// immediate-mode GUI, the retained UI, touch controls, the audio mixer with the synthesised
/// sounds, and the rendering settings and effect pools. A window host passes its font metrics,
/// sound device and display; headless runs get fixed metrics and the silent backends.
/// </summary>
public static class PresentationServices
{
    public static void Install(World world, IFontMetrics? fonts = null, IAudioBackend? audio = null, IDisplayBackend? display = null)
    {
        if (world.Service<InputSystem>() is null) world.AddService(new InputSystem());
        if (world.Service<AppLifetime>() is null) world.AddService(new AppLifetime());
        if (world.Service<GuiContext>() is null) world.AddService(new GuiContext(fonts));
        else if (fonts is not null) world.RequireService<GuiContext>().Metrics = fonts;
        if (world.Service<AudioSystem>() is null)
            world.AddService(new AudioSystem(audio ?? new NullAudioBackend()) { Sounds = SoundBank.CreateDefault() });
        if (world.Service<DisplaySettings>() is null) world.AddService(new DisplaySettings(display));
        RenderSettings.Of(world);
        QualitySettings.Of(world);
        RenderList.Of(world);
        ParticleSystem.Of(world);
        DecalPool.Of(world);
        TracerLines.Of(world);
        UiSystem.Of(world);
        TouchControls.Of(world);
    }
}
