using System.Collections;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Profile;

/// <summary>
/// The character slot screen: the characters of the three resource folders ("Characters/Team1",
/// "Team2", "Team3") as buttons in three columns, one pick per column. A column is the side a
/// pick plays for: the first team, the second team and the zombies (<see cref="CharacterPicks"/>).
/// The listing runs over frames (one resource per frame, two frames per button).
/// </summary>
public sealed class m_CharacterSlots : Component
{
    public const string EquippedText = "Equipped";
    public const string UnequippedText = "Unequipped";
    public const string ExampleName = "Example";

    public SceneObject? team1_content, team2_content, team3_content;
    /// <summary>Button template: child 0 the icon, child 1 the name, child 2 the picked badge, child 3 the state label.</summary>
    public SceneObject? team_template;
    public SceneObject? loadingPan;
    /// <summary>Called after a pick changed (the customizer shows the picked character).</summary>
    public Action<int, string>? Picked;

    [NotCopied] private Sequence? _listing;

    /// <summary>Whether the listing has finished since it was last started.</summary>
    public bool Listed { get; private set; }

    protected override void OnActivated() => refresh();

    public void refresh()
    {
        StopSequence(_listing);
        Listed = false;
        _listing = StartSequence(List());
    }

    private SceneObject? Column(int n) => n switch { 1 => team1_content, 2 => team2_content, _ => team3_content };

    private IEnumerator List()
    {
        yield return Wait.Frame;
        if (loadingPan.Exists()) loadingPan.SetActive(true);
        for (int n = 1; n <= 3; n++)
            if (Column(n) is { } column && column.Exists())
                for (int i = column.Placement.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(column.Placement.Child(i).Owner);

        var kept = new List<(int Column, string Name, m_CharacterData Data)>();
        for (int n = 1; n <= 3; n++)
        {
            foreach (var template in World.Assets.LoadAll<SceneObject>(CharacterPicks.Folder(n)))
            {
                var data = template.GetInChildren<m_CharacterData>(includeInactive: true);
                if (data is not null && template.Name != ExampleName) kept.Add((n, template.Name, data));
                yield return Wait.Frame;
            }
        }

        foreach (var (n, name, data) in kept)
        {
            if (Column(n) is not { } column || !column.Exists() || team_template is null) continue;
            var item = SceneObject.Spawn(team_template, column);
            item.SetActive(true);
            if (Child(item, 0)?.Get<UiImage>() is { } icon) icon.Texture = data.Icon;
            if (Child(item, 1)?.Get<UiText>() is { } label) label.Text = name;
            var badge = Child(item, 2);
            var state = Child(item, 3)?.Get<UiText>();
            if (ProfileKeys.StoreAvailable && CharacterPicks.WasPicked(n, name))
            {
                bool current = CharacterPicks.PickedName(n).GetString() == name;
                if (badge.Exists()) badge.SetActive(current);
                if (state is not null) state.Text = current ? EquippedText : UnequippedText;
            }
            else if (badge.Exists()) badge.SetActive(false);
            yield return Wait.Frame;
            if (item.Get<UiButton>() is { } button)
            {
                button.RemoveAllListeners();
                int column2 = n;
                string picked = name;
                button.Clicked += () => Pick(column2, picked);
            }
            yield return Wait.Frame;
        }
        if (loadingPan.Exists()) loadingPan.SetActive(false);
        Listed = true;
    }

    /// <summary>Makes <paramref name="name"/> the pick of column <paramref name="column"/> and lists again.</summary>
    public void Pick(int column, string name)
    {
        if (!ProfileKeys.StoreAvailable) return;
        var flag = CharacterPicks.PickedFlag(column);
        if (!CharacterPicks.WasPicked(column, name)) flag.SetInt(flag.LogicalKey(name), 1);
        CharacterPicks.PickedName(column).SetString(name);
        Picked?.Invoke(column, name);
        refresh();
    }

    private static SceneObject? Child(SceneObject o, int i) => i < o.Placement.ChildCount ? o.Placement.Child(i).Owner : null;
}
