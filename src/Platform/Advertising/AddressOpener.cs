using System.Diagnostics;
using Morrowcrate.Platform.Diagnostics;

namespace Morrowcrate.Platform.Advertising;

/// <summary>
/// Hands web addresses (the store page, the privacy terms) to the system's browser. Only absolute
/// http and https addresses are opened, passed as one address and never through a shell command
/// line; anything else is refused with a warning.
/// </summary>
public sealed class AddressOpener
{
    private readonly Action<Uri> _open;

    /// <param name="open">What opens a checked address; the default starts the system's handler for it.</param>
    public AddressOpener(Action<Uri>? open = null) => _open = open ?? OpenWithSystem;

    /// <summary>Every address opened so far, in order (diagnostics and tests).</summary>
    public List<Uri> Opened { get; } = new();

    public bool Open(string? address)
    {
        if (!IsOpenable(address, out var uri))
        {
            Log.Warn($"The address '{address}' is not an http or https address; it was not opened.");
            return false;
        }
        Opened.Add(uri!);
        try { _open(uri!); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Log.Warn($"Could not open '{uri}': {e.Message}");
            return false;
        }
        return true;
    }

    public static bool IsOpenable(string? address, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    private static void OpenWithSystem(Uri uri)
    {
        var start = OperatingSystem.IsLinux() ? new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false }
            : new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        using var p = Process.Start(start);
    }

    /// <summary>The world's opener (made on first use).</summary>
    public static AddressOpener Of(World world)
    {
        var s = world.Service<AddressOpener>();
        if (s is null) { s = new AddressOpener(); world.AddService(s); }
        return s;
    }
}
