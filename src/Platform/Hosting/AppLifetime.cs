namespace Morrowcrate.Platform.Hosting;

/// <summary>
/// Lets game code ask the running application to quit. Hosts read <see cref="QuitRequested"/>
/// each frame and close; a headless run stops its loop the same way.
/// </summary>
public sealed class AppLifetime
{
    public bool QuitRequested { get; private set; }

    /// <summary>The exit code the application should end with (0 unless a quit named another).</summary>
    public int ExitCode { get; private set; }

    /// <summary>Raised once, the first time a quit is requested.</summary>
    public event Action? Quitting;

    public void Quit() => Quit(0);

    /// <summary>Asks to quit with <paramref name="exitCode"/>; a non-zero code is kept even when a quit was already asked for.</summary>
    public void Quit(int exitCode)
    {
        if (exitCode != 0 && ExitCode == 0) ExitCode = exitCode;
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }
}
