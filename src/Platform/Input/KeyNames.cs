/*
 * Turns text into a key code by trying the cheapest and strictest readings first, and leaves
 * KeyCode.None in the out parameter whenever it returns false.
 */
namespace Platform;

/// <summary>Reads key names as people write them: enum names in any case ("space", "LeftShift"),
/// integer codes ("32"), single characters ("a", "5") and a few aliases ("Shift", "Enter", "Esc", "Up").</summary>
public static class KeyNames
{
    static readonly Dictionary<string, KeyCode> aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Shift"] = KeyCode.LeftShift, ["Ctrl"] = KeyCode.LeftControl, ["Control"] = KeyCode.LeftControl,
        ["Alt"] = KeyCode.LeftAlt, ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape,
        ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow, ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow,
        ["Del"] = KeyCode.Delete, ["LeftMouse"] = KeyCode.Mouse0, ["RightMouse"] = KeyCode.Mouse1, ["MiddleMouse"] = KeyCode.Mouse2,
    };

    public static bool TryParse(string text, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (int.TryParse(text, out int code))
        {
            // The code becomes an index into InputState.Keys, so 1 to 511 pass while 0 and 512
            // fail.
            if (code <= 0 || code >= InputState.KeyCount) return false;
            key = (KeyCode)code;
            return true;
        }
        if (text.Length == 1)
        {
            char c = char.ToLowerInvariant(text[0]);
            // Relies on the letters being consecutive in KeyCode: "c" and "C" both give A + 2.
            if (c is >= 'a' and <= 'z') { key = KeyCode.A + (c - 'a'); return true; }
            if (c is >= '0' and <= '9') { key = KeyCode.Alpha0 + (c - '0'); return true; }
        }
        if (aliases.TryGetValue(text, out key)) return true;
        // Enum.TryParse can succeed with a value that has no name, so IsDefined has to confirm it.
        if (Enum.TryParse(text, true, out key) && Enum.IsDefined(key) && key != KeyCode.None) return true;
        // The failed attempts above may have left another value in key.
        key = KeyCode.None;
        return false;
    }
}
