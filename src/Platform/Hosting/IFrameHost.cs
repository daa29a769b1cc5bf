namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// What runs the world's frames: a desktop window or a headless driver. The loop asks it for
/// each frame's real duration, then lets it present the world (draw, GUI pass).
/// </summary>
public interface IFrameHost : IDisposable
{
    /// <summary>False once the user closed the window (or the host otherwise wants to stop).</summary>
    bool IsOpen { get; }

    /// <summary>Polls the platform (window events, input) and returns real seconds since the previous frame.</summary>
    float BeginFrame();

    /// <summary>
    /// Draws the world and runs its GUI pass (a headless host only runs the GUI pass). With a
    /// <paramref name="capturePath"/>, the finished picture is also saved there as a PNG (possibly
    /// after the call returns, see <see cref="FinishScreenshots"/>); returns false when no picture could be taken.
    /// </summary>
    bool Present(World world, string? capturePath = null);

    /// <summary>
    /// Returns once every picture <see cref="Present"/> took is in its file. A host that writes them
    /// while the game runs on waits here; one that writes them at once has nothing to wait for.
    /// </summary>
    void FinishScreenshots() { }
}
