using Xunit.Abstractions;
using Xunit.Sdk;

namespace Morrowcrate.Desktop.Tests;

/// <summary>
/// Class fixture of the tests that open a window: prepares the display once per run and says in the
/// run's output which display is used, or why the window tests are skipped (the console shows
/// diagnostic messages at every verbosity; a skip reason alone shows only at "normal").
/// </summary>
public sealed class WindowScreen
{
    private static int _announced;

    public WindowScreen(IMessageSink diagnostics)
    {
        if (Interlocked.Exchange(ref _announced, 1) == 0) diagnostics.OnMessage(new DiagnosticMessage(TestDisplay.Summary()));
    }
}
