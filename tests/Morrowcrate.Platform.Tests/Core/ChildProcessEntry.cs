using Morrowcrate.Platform.Storage;

namespace Morrowcrate.Platform.Tests.Core;

/// <summary>
/// Entry point used when the durability test starts this assembly as a separate process:
/// `dotnet Morrowcrate.Platform.Tests.dll --write-prefs FOLDER COUNT` writes COUNT keys and
/// prints each index after its write returns, until it is killed.
/// </summary>
public static class ChildProcessEntry
{
    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--write-prefs")
        {
            using var store = PreferenceStore.OpenFolder(args[1]);
            int count = int.Parse(args[2]);
            var stdout = Console.Out;
            for (int i = 0; i < count; i++)
            {
                store.SetInt($"k{i}", i * 7);
                store.SetString($"s{i}", $"value {i}");
                stdout.WriteLine(i);
                stdout.Flush();
            }
            return 0;
        }
        Console.Error.WriteLine("usage: --write-prefs FOLDER COUNT");
        return 2;
    }
}
