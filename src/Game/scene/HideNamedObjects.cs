using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Scene;

/// <summary>Keeps the scene objects named "Break", "Race", "SkipButton" and "Handle" switched off.</summary>
public sealed class HideNamedObjects : Component
{
    public static readonly string[] Names = ["Break", "Race", "SkipButton", "Handle"];

    protected override void OnFrame()
    {
        foreach (var name in Names)
            if (World.FindByName(name) is { } o && o.ActiveSelf) o.SetActive(false);
    }
}
