using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Rendering;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Frontend;

/// <summary>
/// A line on the menus that says when the profile cannot be saved (a read-only file or folder, a
/// lock held by another program, a full disk): why, and which file. Hidden while all is well.
/// </summary>
public sealed class ProfileNotice : Component
{
    public static readonly Rgba Warning = new(255, 196, 80);

    public UiText? label;
    private string? _shown;

    protected override void OnFirstFrame() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var store = World.Preferences;
        string? problem = store?.Problem;
        if (ReferenceEquals(problem, _shown) || label is null) return;
        _shown = problem;
        label.Owner.SetActive(problem is not null);
        if (problem is not null) label.Text = TextFor(store!.FilePath ?? "", problem);
    }

    /// <summary>What the menu says for a store that cannot be written.</summary>
    public static string TextFor(string path, string problem) =>
        $"Your profile is not being saved: {problem}. Changes are kept until the game closes. Profile file: {path}";

    /// <summary>Adds the notice to a menu canvas at the given place (by default the top right corner, above the panels and clear of the titles).</summary>
    public static ProfileNotice AddTo(SceneObject root, float x = 900, float y = 4, float w = 368, float h = 76)
    {
        var text = MenuLayout.Text(root, "ProfileNotice", x, y, w, h, "", 13);
        text.WordWrap = true;
        text.RichText = false;
        text.Colour = Warning;
        text.Owner.SetActive(false);
        var notice = root.Add<ProfileNotice>();
        notice.label = text;
        return notice;
    }
}
