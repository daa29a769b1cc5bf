/*
 * Checks which names the demo library accepts, lists and creates, using a real temporary
 * directory. The constructor fills it with one valid demo and several decoys: a text file, a demo
 * outside the folder, one in a subfolder and a link. xUnit builds a new instance for each test
 * case, so every case starts from fresh files, and Dispose deletes them afterwards.
 */
using Morrowcrate.Game.Demo;
using Morrowcrate.Net.Demo;

namespace Morrowcrate.Game.Tests.Demo;

/// <summary>The demos folder: what the menu lists, and that a name chosen there stays inside the folder.</summary>
public sealed class DemoLibraryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("demo-lib-").FullName;
    private string Folder => Path.Combine(_root, DemoLibrary.FolderName);

    public DemoLibraryTests()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, "duel.mcdemo"), "x");
        File.WriteAllText(Path.Combine(Folder, "notes.txt"), "x");
        File.WriteAllText(Path.Combine(_root, "outside.mcdemo"), "x");
        Directory.CreateDirectory(Path.Combine(Folder, "sub"));
        File.WriteAllText(Path.Combine(Folder, "sub", "inner.mcdemo"), "x");
        // The link has a valid name and extension, so only a check of where it leads can reject
        // it.
        File.CreateSymbolicLink(Path.Combine(Folder, "link.mcdemo"), Path.Combine(_root, "outside.mcdemo"));
    }

    public void Dispose()
    {
        // A failed clean-up must not fail a test that has passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("duel.mcdemo", true)]
    [InlineData("DUEL.MCDEMO", true)]
    [InlineData("new.mcdemo", true)] // not there yet, but a name inside the folder
    [InlineData("../outside.mcdemo", false)]
    [InlineData("..", false)]
    [InlineData("sub/inner.mcdemo", false)]
    [InlineData("sub\\inner.mcdemo", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("notes.txt", false)]
    [InlineData(" duel.mcdemo", false)]
    [InlineData("duel.mcdemo\n", false)]
    [InlineData("c:duel.mcdemo", false)]
    [InlineData("link.mcdemo", false)] // a link leading out of the folder
    [InlineData("", false)]
    public void A_name_from_the_menu_resolves_only_to_a_demo_file_in_the_demos_folder(string name, bool inside)
    {
        var path = DemoLibrary.Resolve(Folder, name);
        // Rejection is reported as null, not as an exception.
        if (!inside) { Assert.Null(path); return; }
        Assert.NotNull(path);
        Assert.Equal(Path.GetFullPath(Folder), Path.GetDirectoryName(path));
    }

    [Fact]
    public void The_list_holds_the_demo_files_of_the_folder_only_and_new_names_are_clean_and_unique()
    {
        // The text file, the subfolder's demo and the link are all left out; a missing folder
        // gives an empty list.
        Assert.Equal(["duel.mcdemo"], DemoLibrary.List(Folder).Select(e => e.Name));
        Assert.Empty(DemoLibrary.List(Path.Combine(_root, "missing")));

        // A room's map and mode are another client's words: only letters, digits and dashes reach the file name.
        var at = new DateTime(2026, 12, 25, 18, 30, 5);
        string first = DemoLibrary.NewPathFor(Folder, "../../etc/Arena", "D<M>", at);
        Assert.Equal(Path.Combine(Folder, "20261225-183005-etcArena-DM" + DemoFormat.Extension), first);
        // The file must exist before the second call, since the -2 suffix appears only when the
        // name is taken.
        File.WriteAllText(first, "x");
        Assert.Equal(Path.Combine(Folder, "20261225-183005-etcArena-DM-2" + DemoFormat.Extension), DemoLibrary.NewPathFor(Folder, "../../etc/Arena", "D<M>", at));
        // A null map becomes "match" and an empty mode "room", so neither part of the name is
        // blank.
        Assert.Equal(Path.Combine(Folder, "20261225-183005-match-room" + DemoFormat.Extension), DemoLibrary.NewPathFor(Folder, null, "", at));
    }
}
