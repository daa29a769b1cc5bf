namespace Morrowcrate.Platform.Input;

/// <summary>Something that reports keys, buttons and the mouse: a window, a script, a network pilot.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> (already cleared of per-frame deltas) with this frame's state.</summary>
    void Poll(InputFrame frame);
}
