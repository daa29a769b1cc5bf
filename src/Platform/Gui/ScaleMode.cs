namespace Morrowcrate.Platform.Gui;

/// <summary>How an image fills a rectangle whose shape differs from its own.</summary>
public enum ScaleMode
{
    /// <summary>Stretched to the rectangle.</summary>
    Stretch,
    /// <summary>Whole image shown, centred, bars left empty.</summary>
    Fit,
    /// <summary>Rectangle filled, centred, the overflow cut off.</summary>
    Crop,
}
