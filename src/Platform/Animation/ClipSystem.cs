/*
 * Keeps the clip players of one world in a list: For finds or creates the world's instance, Add
 * and Remove maintain the list, and the animate step hands its players the frame's clock delta.
 */
using Morrowcrate.Platform.Objects;

namespace Morrowcrate.Platform.Animation;

/// <summary>Advances every live <see cref="ClipPlayer"/> once per frame, after the frame hooks and before the after-frame hooks.</summary>
public sealed class ClipSystem : IEngineSystem
{
    private readonly List<ClipPlayer> _players = new();

    public static ClipSystem For(World world)
    {
        var s = world.Service<ClipSystem>();
        if (s is not null) return s;
        s = new ClipSystem();
        world.AddService(s);
        return s;
    }

    public int Order => 300;
    public int PlayerCount => _players.Count;

    internal void Add(ClipPlayer p) { if (!_players.Contains(p)) _players.Add(p); }
    internal void Remove(ClipPlayer p) => _players.Remove(p);

    void IEngineSystem.OnFrameAnimate(World world)
    {
        float dt = world.Clock.FrameDelta;
        // Indexed rather than foreach, which would throw if Advance added or removed a player.
        for (int i = 0; i < _players.Count; i++) _players[i].Advance(dt);
    }

    void IEngineSystem.OnWorldDisposed(World world) => _players.Clear();
}
