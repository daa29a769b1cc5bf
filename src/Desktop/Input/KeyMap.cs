/*
 * Builds one fixed table from engine keys to Raylib key codes and searches it for the way back.
 * WindowInputSource.Poll reads the table directly to ask which keys are held, and calls FromNative
 * for each code taken from Raylib's queue of pressed keys. Both leave out slot 0 and the null
 * code.
 */
using Morrowcrate.Platform.Input;
using RlKey = Raylib_cs.KeyboardKey;

namespace Morrowcrate.Desktop.Input;

/// <summary>Maps the engine's <see cref="Key"/> values onto the window library's key codes.</summary>
internal static class KeyMap
{
    /// <summary>Window library key code for each engine key, indexed by <see cref="Key"/>.</summary>
    public static readonly RlKey[] ToNative = Build();

    /// <summary>The engine key for a window library key code, or <see cref="Key.None"/>.</summary>
    public static Key FromNative(RlKey native)
    {
        // Unmapped slots also hold Null, so without this check a null code would match the first
        // of them.
        if (native == RlKey.Null) return Key.None;
        for (int i = 1; i < ToNative.Length; i++) if (ToNative[i] == native) return (Key)i;
        return Key.None;
    }

    private static RlKey[] Build()
    {
        var map = new RlKey[(int)Key.Count];
        // Relies on both enums numbering the letters consecutively: i = 2 pairs Key.A + 2 with
        // RlKey.C. The digit and function key loops need the same.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RlKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = RlKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RlKey.F1 + i;
        (Key, RlKey)[] rest =
        [
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape), (Key.Tab, RlKey.Tab),
            (Key.Backspace, RlKey.Backspace), (Key.Delete, RlKey.Delete), (Key.Insert, RlKey.Insert),
            (Key.Home, RlKey.Home), (Key.End, RlKey.End), (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up), (Key.Down, RlKey.Down),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal), (Key.Comma, RlKey.Comma), (Key.Period, RlKey.Period),
            (Key.Slash, RlKey.Slash), (Key.Semicolon, RlKey.Semicolon), (Key.Apostrophe, RlKey.Apostrophe),
            (Key.LeftBracket, RlKey.LeftBracket), (Key.RightBracket, RlKey.RightBracket),
            (Key.Backslash, RlKey.Backslash), (Key.Grave, RlKey.Grave),
        ];
        // Keys absent from both the loops and this list stay Null, which Poll skips.
        foreach (var (k, n) in rest) map[(int)k] = n;
        return map;
    }
}
