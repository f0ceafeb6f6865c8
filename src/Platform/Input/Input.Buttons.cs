namespace Platform;

/// <summary>
/// A named button ("Run", "Jump", "Fly", "Punch", "Kick", "Pause", ...) that is held while any of its
/// bound keys or gamepad buttons is held, or while an on-screen control holds it through
/// <see cref="Input.PressVirtualButton"/>. Pressed and released are true for exactly one frame.
/// </summary>
public sealed class VirtualButton
{
    public string Name { get; }
    internal KeyCode[] defaults;
    internal KeyCode[] bindings;
    internal int screenHolds;      // on-screen presses not yet released
    internal bool latched;         // pressed on screen since the last sample (survives a same-frame release)
    internal bool held, wasHeld;

    internal VirtualButton(string name, KeyCode[] keys) { Name = name; defaults = keys; bindings = keys; }

    /// <summary>The keys and gamepad buttons currently bound.</summary>
    public IReadOnlyList<KeyCode> Bindings => bindings;
    public IReadOnlyList<KeyCode> DefaultBindings => defaults;
}

public sealed partial class Input
{
    /// <summary>Preferences key prefix of saved bindings: "input.binding.Jump" = "Space JoystickButton0".</summary>
    public const string BindingPrefsPrefix = "input.binding.";

    readonly Dictionary<string, VirtualButton> buttons = new(StringComparer.Ordinal);
    readonly List<VirtualButton> buttonList = new();
    IPreferences? bindingsLoadedFrom;

    void InitButtons()
    {
        // gamepad buttons: 0 south (A), 1 east (B), 2 west (X), 3 north (Y), 4 left bumper, 5 right bumper, 6 back, 7 start
        RegisterVirtualButton("Run", KeyCode.LeftShift, KeyCode.RightShift, KeyCode.JoystickButton4);
        RegisterVirtualButton("Jump", KeyCode.Space, KeyCode.JoystickButton0);
        RegisterVirtualButton("Fly", KeyCode.F, KeyCode.JoystickButton3);
        RegisterVirtualButton("Punch", KeyCode.J, KeyCode.JoystickButton2);
        RegisterVirtualButton("Kick", KeyCode.K, KeyCode.JoystickButton1);
        RegisterVirtualButton("Pause", KeyCode.Escape, KeyCode.JoystickButton7);
        RegisterVirtualButton("Submit", KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0);
        RegisterVirtualButton("Cancel", KeyCode.Escape, KeyCode.JoystickButton1);
    }

    /// <summary>
    /// Registers a named button with its default bindings (or returns the existing one unchanged).
    /// Saved bindings from the preferences store replace the defaults.
    /// </summary>
    public VirtualButton RegisterVirtualButton(string name, params KeyCode[] defaultBindings)
    {
        if (buttons.TryGetValue(name, out var b)) return b;
        b = new VirtualButton(name, (KeyCode[])defaultBindings.Clone());
        buttons[name] = b;
        buttonList.Add(b);
        if (bindingsLoadedFrom != null) LoadBinding(b, bindingsLoadedFrom);
        return b;
    }

    public VirtualButton? FindButton(string name) => buttons.GetValueOrDefault(name);
    public IReadOnlyList<VirtualButton> VirtualButtons => buttonList;

    /// <summary>True while the named button is held (by key, gamepad or on screen). Unknown names read false and log an error once.</summary>
    public bool GetButton(string name) => LookupButton(name)?.held ?? false;
    /// <summary>True in the one frame the named button went down.</summary>
    public bool GetButtonDown(string name) { var b = LookupButton(name); return b != null && b.held && !b.wasHeld; }
    /// <summary>True in the one frame the named button went up.</summary>
    public bool GetButtonUp(string name) { var b = LookupButton(name); return b != null && !b.held && b.wasHeld; }

    /// <summary>
    /// An on-screen control went down on the named button (pointer down on a UI button). The button reads
    /// held from the next frame on until <see cref="ReleaseVirtualButton"/>; a press and a release within one
    /// frame still give one held frame (pressed, then released the frame after). Unknown names are registered.
    /// </summary>
    public void PressVirtualButton(string name)
    {
        var b = buttons.GetValueOrDefault(name) ?? RegisterVirtualButton(name);
        b.screenHolds++;
        b.latched = true;
    }

    /// <summary>An on-screen control released the named button (pointer up or exit). Extra releases are ignored.</summary>
    public void ReleaseVirtualButton(string name)
    {
        if (buttons.TryGetValue(name, out var b) && b.screenHolds > 0) b.screenHolds--;
    }

    /// <summary>Replaces the bindings of a button and saves them in the preferences store.</summary>
    public void SetButtonBindings(string name, params KeyCode[] keys)
    {
        var b = buttons.GetValueOrDefault(name) ?? RegisterVirtualButton(name);
        b.bindings = (KeyCode[])keys.Clone();
        engine.Prefs.SetString(BindingPrefsPrefix + name, FormatBindings(b.bindings));
    }

    /// <summary>Restores the default bindings of every button and removes the saved ones.</summary>
    public void ResetButtonBindings()
    {
        foreach (var b in buttonList)
        {
            b.bindings = b.defaults;
            engine.Prefs.DeleteKey(BindingPrefsPrefix + b.Name);
        }
    }

    /// <summary>Reads saved bindings from the engine's preferences store (done automatically when the store changes).</summary>
    public void LoadBindings()
    {
        var prefs = engine.Prefs;
        bindingsLoadedFrom = prefs;
        foreach (var b in buttonList) LoadBinding(b, prefs);
    }

    void LoadBinding(VirtualButton b, IPreferences prefs)
    {
        string key = BindingPrefsPrefix + b.Name;
        if (!prefs.HasKey(key)) { b.bindings = b.defaults; return; }
        if (TryParseBindings(prefs.GetString(key), out var keys, out var bad)) b.bindings = keys;
        else
        {
            b.bindings = b.defaults;
            engine.Log.Write(LogLevel.Warning, $"saved binding of button \"{b.Name}\" has unknown key \"{bad}\"; using the defaults");
        }
    }

    public static string FormatBindings(IReadOnlyList<KeyCode> keys) => string.Join(' ', keys);

    /// <summary>Parses "LeftShift JoystickButton4" (names or integer codes, separated by spaces or commas). Empty text is no binding.</summary>
    public static bool TryParseBindings(string text, out KeyCode[] keys, out string? bad)
    {
        var parts = text.Split([' ', ',', ';'], StringSplitOptions.RemoveEmptyEntries);
        keys = new KeyCode[parts.Length];
        bad = null;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!KeyNames.TryParse(parts[i], out keys[i])) { bad = parts[i]; keys = []; return false; }
        }
        return true;
    }

    VirtualButton? LookupButton(string name)
    {
        if (buttons.TryGetValue(name, out var b)) return b;
        if (reportedUnknown.Add(name)) engine.Log.Write(LogLevel.Error, $"input button \"{name}\" is not registered");
        return null;
    }

    void UpdateButtons()
    {
        if (!ReferenceEquals(bindingsLoadedFrom, engine.Prefs)) LoadBindings();
        for (int i = 0; i < buttonList.Count; i++)
        {
            var b = buttonList[i];
            bool h = b.screenHolds > 0 || b.latched;
            var keys = b.bindings;
            for (int k = 0; k < keys.Length && !h; k++) h = Held(keys[k]);
            b.wasHeld = b.held;
            b.held = h;
            b.latched = false;
        }
    }
}
