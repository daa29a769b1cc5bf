using Morrowcrate.Platform.Rendering;

namespace Morrowcrate.Platform.Ui;

/// <summary>
/// The shared style of a world's menus, kept as a service so that every panel built from it
/// looks alike: control looks, panel and veil colours, text colours and sizes. Panels built later
/// take the same look by reading it here instead of choosing colours of their own.
/// </summary>
public sealed class UiTheme
{
    /// <summary>Ordinary buttons.</summary>
    public UiLook Button { get; set; } = new();
    /// <summary>The one action a panel leads with (quick play, create room).</summary>
    public UiLook PrimaryButton { get; set; } = new()
    {
        Normal = new Rgba(196, 120, 28, 240), Hovered = new Rgba(236, 156, 48, 250), Focused = new Rgba(214, 136, 36, 250),
        Pressed = new Rgba(255, 214, 120), Accent = new Rgba(255, 240, 200),
    };
    /// <summary>Text inputs and value fields.</summary>
    public UiLook Field { get; set; } = new()
    {
        Normal = new Rgba(26, 32, 44, 235), Hovered = new Rgba(36, 46, 64, 245), Focused = new Rgba(32, 42, 60, 250),
        Pressed = new Rgba(32, 42, 60, 250), Accent = Rgba.Clear,
    };
    /// <summary>Backing of a panel (room list, options, statistics).</summary>
    public Rgba Panel { get; set; } = new(14, 18, 26, 205);
    /// <summary>Rows inside a panel.</summary>
    public Rgba Row { get; set; } = new(30, 38, 52, 225);
    /// <summary>Shade over the whole window behind the menus, so the turning map stays quiet.</summary>
    public Rgba Veil { get; set; } = new(8, 12, 20, 110);
    public Rgba Text { get; set; } = Rgba.White;
    public Rgba MutedText { get; set; } = new(190, 200, 215);
    public Rgba TitleText { get; set; } = new(255, 236, 200);
    public float TitleSize { get; set; } = 56f;
    public float HeadingSize { get; set; } = 28f;
    public float ButtonTextSize { get; set; } = 20f;

    public static UiTheme Of(World world)
    {
        var t = world.Service<UiTheme>();
        if (t is null) { t = new UiTheme(); world.AddService(t); }
        return t;
    }
}
