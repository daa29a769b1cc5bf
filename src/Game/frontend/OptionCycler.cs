namespace Morrowcrate.Game.Frontend;

/// <summary>Index stepping with wrap-around for the room-creation option lists.</summary>
public static class OptionCycler
{
    /// <summary>One step back: below 0 it becomes the last index. An empty list keeps the index.</summary>
    public static int Left(int index, int count)
    {
        if (count <= 0) return index;
        index--;
        return index < 0 || index >= count ? count - 1 : index;
    }

    /// <summary>One step forward: at the count it becomes 0. An empty list keeps the index.</summary>
    public static int Right(int index, int count)
    {
        if (count <= 0) return index;
        index++;
        return index >= count || index < 0 ? 0 : index;
    }

    public static bool Valid(int index, int count) => index >= 0 && index < count;
}
