using Raylib_cs;

namespace TrayRunner.Desktop;

/// <summary>What a key press asks of the host (its own keys; steering keys are read as held keys by the input).</summary>
public enum HostAction
{
    None,
    /// <summary>Esc or P: pause or go on.</summary>
    Pause,
    /// <summary>F11 or Alt+Enter: borderless fullscreen on or off.</summary>
    Fullscreen,
    /// <summary>F12: one screenshot into the data folder.</summary>
    Screenshot,
    /// <summary>Up or W: the menu's previous entry.</summary>
    MenuUp,
    /// <summary>Down or S: the menu's next entry.</summary>
    MenuDown,
    /// <summary>Left: the menu entry's value down.</summary>
    MenuLeft,
    /// <summary>Right: the menu entry's value up.</summary>
    MenuRight,
    /// <summary>Enter or Space (without Alt): take the menu entry.</summary>
    MenuConfirm,
    /// <summary>M: mute or unmute, anywhere.</summary>
    Mute,
    /// <summary>F3: the frame overlay on or off.</summary>
    Overlay,
}

/// <summary>The host's key table: which pressed key asks for which <see cref="HostAction"/>.</summary>
internal static class HostKeys
{
    /// <summary>The action of a press of <paramref name="key"/>, with Alt held or not.</summary>
    public static HostAction ActionFor(KeyboardKey key, bool alt) => key switch
    {
        KeyboardKey.Escape or KeyboardKey.P => HostAction.Pause,
        KeyboardKey.F11 => HostAction.Fullscreen,
        KeyboardKey.Enter or KeyboardKey.KpEnter when alt => HostAction.Fullscreen,
        KeyboardKey.F12 => HostAction.Screenshot,
        KeyboardKey.Up or KeyboardKey.W => HostAction.MenuUp,
        KeyboardKey.Down or KeyboardKey.S => HostAction.MenuDown,
        KeyboardKey.Left => HostAction.MenuLeft,
        KeyboardKey.Right => HostAction.MenuRight,
        KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space => HostAction.MenuConfirm,
        KeyboardKey.M => HostAction.Mute,
        KeyboardKey.F3 => HostAction.Overlay,
        _ => HostAction.None,
    };
}

/// <summary>
/// This frame's key presses, in the order they came, taken from the window library's queue. A press
/// and its release can both arrive between two frames (a quick tap, or an input tool); the key's
/// held state then never shows it, but the queue still has the press.
/// </summary>
internal sealed class KeyQueue
{
    // The library keeps at most 16 presses and 16 characters a frame; room for more costs nothing.
    private const int Capacity = 32;

    private readonly KeyboardKey[] _keys = new KeyboardKey[Capacity];
    private readonly HostAction[] _actions = new HostAction[Capacity];
    private readonly int[] _chars = new int[Capacity];
    private bool _altWasDown;

    /// <summary>Number of presses this frame.</summary>
    public int Count { get; private set; }

    /// <summary>Number of typed characters this frame.</summary>
    public int CharCount { get; private set; }

    /// <summary>The <paramref name="index"/>th key pressed this frame.</summary>
    public KeyboardKey Key(int index) => _keys[index];

    /// <summary>What the <paramref name="index"/>th press asks of the host.</summary>
    public HostAction Action(int index) => _actions[index];

    /// <summary>The <paramref name="index"/>th character typed this frame (a Unicode code point).</summary>
    public int Char(int index) => _chars[index];

    /// <summary>How many of this frame's presses ask for <paramref name="action"/>.</summary>
    public int CountOf(HostAction action)
    {
        var n = 0;
        for (var i = 0; i < Count; i++)
            if (_actions[i] == action) n++;
        return n;
    }

    /// <summary>
    /// Replaces this frame's presses with <paramref name="keys"/> (the host reads them from the window;
    /// tests give them). <paramref name="alt"/>: Alt was held at some point of the frame. An Alt press
    /// in the queue counts for the keys after it too: a quick Alt+Enter can be let go of entirely
    /// before the frame looks, and its Enter must still not confirm.
    /// </summary>
    public void Fill(ReadOnlySpan<KeyboardKey> keys, bool alt)
    {
        Count = Math.Min(keys.Length, Capacity);
        for (var i = 0; i < Count; i++)
        {
            _keys[i] = keys[i];
            if (keys[i] is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            _actions[i] = HostKeys.ActionFor(keys[i], alt);
        }
        CharCount = 0;
    }

    /// <summary>Empties the window library's queues into this one; once a frame, before anything asks.</summary>
    public void ReadFromWindow()
    {
        Span<KeyboardKey> keys = stackalloc KeyboardKey[Capacity];
        var n = 0;
        for (var key = Raylib.GetKeyPressed(); key != 0 && n < Capacity; key = Raylib.GetKeyPressed())
            keys[n++] = (KeyboardKey)key;
        var altNow = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // Alt held at the last look and let go since still modifies this frame's Enter.
        Fill(keys[..n], altNow || _altWasDown);
        _altWasDown = altNow;
        var c = 0;
        for (var ch = Raylib.GetCharPressed(); ch != 0 && c < Capacity; ch = Raylib.GetCharPressed())
            _chars[c++] = ch;
        CharCount = c;
    }
}
