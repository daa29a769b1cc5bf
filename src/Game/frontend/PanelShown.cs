using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Frontend;

/// <summary>Runs <see cref="Shown"/> each time its panel is shown (refreshing what may have changed while it was hidden).</summary>
public sealed class PanelShown : Component
{
    public Action? Shown;

    protected override void OnActivated() => Shown?.Invoke();
}
