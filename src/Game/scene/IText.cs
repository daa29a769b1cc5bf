namespace Morrowcrate.Game.Scene;

/// <summary>A text on screen that game code writes into (a label of a panel, a counter).</summary>
public interface IText
{
    string text { get; set; }
}
