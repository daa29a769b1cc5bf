using Morrowcrate.Game.Match;
using Morrowcrate.Platform.Objects;
using Morrowcrate.Platform.Ui;

namespace Morrowcrate.Game.Bots;

/// <summary>A stepper over a fixed list of numbers that sets the match controller's bot allowance (<c>maxAi</c>).</summary>
public sealed class ListHandlerMaxAi : Component
{
    public UiText? text;
    public int[] numbers = [];
    /// <summary>Index selected at creation; −1 selects the first entry.</summary>
    public int startIndex = -1;
    public int index;

    /// <summary>The selected number, or null when the list is empty.</summary>
    public int? Selected => index >= 0 && index < numbers.Length ? numbers[index] : null;

    protected override void OnCreated()
    {
        // A start index outside the list selects the first entry instead of failing.
        index = startIndex >= 0 && startIndex < numbers.Length ? startIndex : 0;
        Show();
        Apply();
    }

    protected override void OnActivated() => Apply();

    public void Next()
    {
        if (index + 1 >= numbers.Length) return;
        index++;
        Show();
        Apply();
    }

    public void Previous()
    {
        if (index == 0 || index >= numbers.Length) return;
        index--;
        Show();
        Apply();
    }

    private void Show()
    {
        if (text is not null) text.Text = Selected is { } n ? RoomValues.Text(n) : "";
    }

    private void Apply()
    {
        if (Selected is { } n && RoomMultiplayerMenu.instance is { } rmm) rmm.maxAi = n;
    }
}
