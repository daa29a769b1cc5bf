using System.Runtime.CompilerServices;
using Morrowcrate.Platform;

namespace Morrowcrate.Game.Scene;

/// <summary>
/// The game's single instances ("the match controller", "the sound player") kept per world, so
/// several game clients can run side by side in one process. Reads use the current world.
/// </summary>
public sealed class WorldSingleton<T> where T : class
{
    private readonly ConditionalWeakTable<World, StrongBox<T?>> _slots = new();

    /// <summary>The instance of the current world, or null.</summary>
    public T? Value
    {
        get => World.CurrentOrNull is { } w && _slots.TryGetValue(w, out var box) ? box.Value : null;
        set { if (World.CurrentOrNull is { } w) Set(w, value); }
    }

    public T? Get(World world) => _slots.TryGetValue(world, out var box) ? box.Value : null;

    public void Set(World world, T? value) => _slots.GetOrCreateValue(world).Value = value;

    /// <summary>Clears the slot of <paramref name="world"/> when it still holds <paramref name="value"/>.</summary>
    public void Clear(World world, T value)
    {
        if (_slots.TryGetValue(world, out var box) && ReferenceEquals(box.Value, value)) box.Value = null;
    }
}
