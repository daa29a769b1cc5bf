namespace Morrowcrate.Platform.Storage;

/// <summary>Where the game keeps its files: the profile database and the log.</summary>
public static class DataFolders
{
    public const string EnvironmentVariable = "MORROWCRATE_DATA";

    /// <summary>
    /// The data folder: <paramref name="explicitFolder"/> (the --profile option) when given, else
    /// MORROWCRATE_DATA, else $XDG_DATA_HOME/morrowcrate, else ~/.local/share/morrowcrate
    /// (the local application data folder on other systems).
    /// </summary>
    public static string Resolve(string? explicitFolder = null)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder)) return Path.GetFullPath(explicitFolder);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "morrowcrate");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "morrowcrate");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Morrowcrate");
    }

    public static string EnsureExists(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
