using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Game.Weapons;

/// <summary>
/// A pick-up point of the map: keeps a copy of its item lying there and, with a
/// <see cref="respawnSeconds"/> above zero, lays a new one that long after it was taken.
/// </summary>
public sealed class WeaponItemSpawner : Component
{
    /// <summary>The map item template (its name is the weapon's name).</summary>
    public SceneObject? item;
    public float respawnSeconds;

    [NotCopied] private SceneObject? _current;
    [NotCopied] private double _due = double.NaN;

    public SceneObject? Current => _current.Exists() ? _current : null;

    protected override void OnFirstFrame() => Lay();

    protected override void OnFrame()
    {
        if (_current.Exists()) return;
        if (double.IsNaN(_due))
        {
            if (respawnSeconds <= 0f) { Enabled = false; return; }
            _due = World.Clock.Time + respawnSeconds;
        }
        if (World.Clock.Time >= _due) Lay();
    }

    private void Lay()
    {
        _due = double.NaN;
        if (item is not { IsDestroyed: false } template) return;
        _current = SceneObject.Spawn(template, Placement.Position, Placement.Rotation);
        _current.Name = template.Name;
    }
}
