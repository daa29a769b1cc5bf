using Morrowcrate.Platform.Audio;
using Morrowcrate.Platform.Gui;
using Morrowcrate.Platform.Input;

namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// Registers the presentation services a game world expects: input, quit requests, the
/// immediate-mode GUI and the audio mixer with the synthesised sounds. A window host passes its
/// font metrics and sound device; headless runs get fixed metrics and the silent backend.
/// </summary>
public static class PresentationServices
{
    public static void Install(World world, IFontMetrics? fonts = null, IAudioBackend? audio = null)
    {
        if (world.Service<InputSystem>() is null) world.AddService(new InputSystem());
        if (world.Service<AppLifetime>() is null) world.AddService(new AppLifetime());
        if (world.Service<GuiContext>() is null) world.AddService(new GuiContext(fonts));
        else if (fonts is not null) world.RequireService<GuiContext>().Metrics = fonts;
        if (world.Service<AudioSystem>() is null)
            world.AddService(new AudioSystem(audio ?? new NullAudioBackend()) { Sounds = SoundBank.CreateDefault() });
    }
}
