namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// Lets game code ask the running application to quit. Hosts read <see cref="QuitRequested"/>
/// each frame and close; a headless run stops its loop the same way.
/// </summary>
public sealed class AppLifetime
{
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once, the first time a quit is requested.</summary>
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
