namespace Morrowcrate.Platform.Objects;

/// <summary>
/// A part of the engine that runs at fixed moments of the world's frame (network dispatch,
/// input, physics, animation). Systems run in ascending <see cref="Order"/>.
/// </summary>
public interface IEngineSystem
{
    int Order => 0;
    /// <summary>Start of the frame, before components start and before the fixed steps.</summary>
    void OnFrameBegin(World world) { }
    /// <summary>Once per fixed step, after the components' fixed-step hooks.</summary>
    void OnFixedStep(World world) { }
    /// <summary>After the frame hooks and sequences, before the after-frame hooks.</summary>
    void OnFrameAnimate(World world) { }
    /// <summary>After the after-frame hooks.</summary>
    void OnFrameLate(World world) { }
    /// <summary>End of the frame, after destruction and scene changes.</summary>
    void OnFrameEnd(World world) { }
    /// <summary>When the world is torn down.</summary>
    void OnWorldDisposed(World world) { }
}
