using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Frontend;

/// <summary>One row of the demos list: the file, what it recorded, and its Play button.</summary>
public sealed class DemoListItem : Component
{
    public const float RowHeight = 44f;

    public UiText? FileName, Info;
    public UiButton? PlayBtn;
    /// <summary>The file name in the demos folder (never a path).</summary>
    public string fileName = "";
    [NotCopied] public DemosPanel? panel;

    protected override void OnCreated()
    {
        if (PlayBtn is not null) PlayBtn.Clicked += () => panel?.Play(fileName);
    }

    public void Setup(DemosPanel owner, string name, string info, bool playable)
    {
        panel = owner;
        fileName = name;
        if (FileName is not null) FileName.Text = PlainText.Of(name);
        if (Info is not null) Info.Text = info;
        if (PlayBtn is not null) PlayBtn.Interactable = playable;
    }
}
