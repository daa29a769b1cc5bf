using System.Globalization;
using Morrowcrate.Game.Demo;
using Morrowcrate.Net.Demo;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// The menu's "Demos" panel: the recorded matches in the data folder's demos folder, newest first,
/// each with what it holds (map, mode, when, size) or why it cannot be played, and a Play button.
/// A name chosen here is resolved inside that folder only.
/// </summary>
public sealed class DemosPanel : Component
{
    public SceneObject? panel, content, rowTemplate;
    public UiText? status, folderText;

    /// <summary>The rows shown now, for tests.</summary>
    [NotCopied] public readonly List<DemoListItem> Rows = new();

    private string Folder => DemoSettings.Of(World).Folder;

    public void Show()
    {
        if (panel is null) return;
        panel.SetActive(true);
        Refresh();
    }

    public void Hide() => panel?.SetActive(false);

    public void Refresh()
    {
        if (!content.Exists() || !rowTemplate.Exists()) return;
        for (int i = content.Placement.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(content.Placement.Child(i).Owner);
        Rows.Clear();
        var settings = DemoSettings.Of(World);
        var entries = DemoLibrary.List(Folder);
        foreach (var e in entries)
        {
            var (header, refusal) = DemoReader.Peek(e.Path, settings.GameVersion);
            string when = e.WrittenUtc.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            string size = e.Bytes >= 1 << 20 ? (e.Bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB" : (e.Bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB";
            string info = header is not null
                ? $"{PlainText.Of(header.Mode)} on {PlainText.Of(header.Map)}, {when}, {size}"
                : $"<Color=#ff8080>{PlainText.Of(ShortRefusal(refusal))}</Color>";
            var row = SceneObject.Spawn(rowTemplate, content);
            if (row?.Get<DemoListItem>() is { } item)
            {
                item.Setup(this, e.Name, info, header is not null);
                Rows.Add(item);
            }
        }
        if (status is not null) status.Text = entries.Count == 0 ? "No demos yet: switch on \"Record matches\" in the options, or start the game with --record FILE." : "";
        if (folderText is not null) folderText.Text = "Folder: " + PlainText.Of(Folder);
    }

    /// <summary>The row's few words on a demo that cannot be played: who made it, or what is wrong with it.</summary>
    public static string ShortRefusal(string? refusal)
    {
        if (string.IsNullOrEmpty(refusal)) return "cannot be read";
        const string madeBy = "This demo was recorded by ";
        if (refusal.StartsWith(madeBy, StringComparison.Ordinal)) return "Made by " + refusal[madeBy.Length..].Split(';')[0] + ": not playable here";
        return refusal;
    }

    /// <summary>Plays the demo called <paramref name="fileName"/> in the demos folder.</summary>
    public void Play(string fileName)
    {
        if (DemoLibrary.Resolve(Folder, fileName) is not { } path || !File.Exists(path))
        {
            if (status is not null) status.Text = "That demo is no longer in the demos folder.";
            Refresh();
            return;
        }
        Hide();
        DemoScene.Play(World, path);
    }
}
