using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Gui;

/// <summary>A typeface by name; the backend maps names to the fonts it has loaded ("Sans" is always there).</summary>
[SharedAsset]
public sealed record GuiFont(string Name)
{
    public static readonly GuiFont Default = new("Sans");
}
