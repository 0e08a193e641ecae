/*
 * Pairs raylib's keyboard keys with the engine's key codes, once, when the type is first used.
 * Build makes the list of pairs, Keys holds it for walking through, and ToEngine indexes the same
 * pairs by raylib key. A key added in Build therefore reaches both.
 */
using PirateCode.Engine;
using Rl = Raylib_cs;

namespace PirateCode.Engine.Raylib;

/// <summary>raylib's keys and the engine's key codes.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above ToEngine: static initializers run in textual order, and ToEngine reads this
    /// array.
    /// </summary>
    public static readonly (Rl.KeyboardKey raylib, KeyCode engine)[] Keys = Build();

    /// <summary>The engine's key of each raylib key the game uses (both Enter keys are Return).</summary>
    public static readonly Dictionary<Rl.KeyboardKey, KeyCode> ToEngine = Keys.ToDictionary(k => k.raylib, k => k.engine);

    private static (Rl.KeyboardKey, KeyCode)[] Build()
    {
        var list = new List<(Rl.KeyboardKey, KeyCode)>();
        // Counts up from A in both enums at once, so i = 3 pairs D with D; this needs the letters
        // to be consecutive in each.
        for (var i = 0; i < 26; i++) list.Add(((Rl.KeyboardKey)((int)Rl.KeyboardKey.A + i), (KeyCode)((int)KeyCode.A + i)));
        for (var i = 0; i < 10; i++) list.Add(((Rl.KeyboardKey)((int)Rl.KeyboardKey.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        // i ends at 11, which gives F12.
        for (var i = 0; i < 12; i++) list.Add(((Rl.KeyboardKey)((int)Rl.KeyboardKey.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        // A raylib key may appear only once in the whole list, or ToDictionary throws and the type
        // fails to initialize; an engine code may repeat, as Return does.
        list.AddRange(
        [
            (Rl.KeyboardKey.Backspace, KeyCode.Backspace),
            (Rl.KeyboardKey.Tab, KeyCode.Tab),
            (Rl.KeyboardKey.Enter, KeyCode.Return),
            (Rl.KeyboardKey.KpEnter, KeyCode.Return),
            (Rl.KeyboardKey.Escape, KeyCode.Escape),
            (Rl.KeyboardKey.Space, KeyCode.Space),
            (Rl.KeyboardKey.Delete, KeyCode.Delete),
            (Rl.KeyboardKey.Up, KeyCode.UpArrow),
            (Rl.KeyboardKey.Down, KeyCode.DownArrow),
            (Rl.KeyboardKey.Right, KeyCode.RightArrow),
            (Rl.KeyboardKey.Left, KeyCode.LeftArrow),
            (Rl.KeyboardKey.Home, KeyCode.Home),
            (Rl.KeyboardKey.End, KeyCode.End),
            (Rl.KeyboardKey.PageUp, KeyCode.PageUp),
            (Rl.KeyboardKey.PageDown, KeyCode.PageDown),
            (Rl.KeyboardKey.LeftShift, KeyCode.LeftShift),
            (Rl.KeyboardKey.RightShift, KeyCode.RightShift),
            (Rl.KeyboardKey.LeftControl, KeyCode.LeftControl),
            (Rl.KeyboardKey.RightControl, KeyCode.RightControl),
            (Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (Rl.KeyboardKey.RightAlt, KeyCode.RightAlt),
            (Rl.KeyboardKey.Minus, KeyCode.Minus),
            (Rl.KeyboardKey.Period, KeyCode.Period),
        ]);
        return [.. list];
    }
}
