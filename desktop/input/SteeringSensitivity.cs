using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// How strongly a drag steers: the factor on the pixels the window reports before the game sees them,
/// kept in the settings store as whole percents.
/// <para>
/// The runner turns fully at 20 game pixels of drag from straight ahead. Fed raw mouse pixels that
/// is about half a centimetre of hand movement, far too twitchy to hold a line between two pickups.
/// At the mouse's 100 % a drag of <see cref="MouseFullSteerPixels"/> pixels in the 540 × 960 window
/// steers fully (about 2.6 cm at 96 dpi, so an overshoot of 5 px is a drift of a fifth of a street
/// unit in half a second); in a larger window the drag grows with the drawn scene, so it is the same
/// share of the street on screen: 200 px at 1080 × 1920. Touches keep the raw pixels at their 100 %,
/// as on a phone, where the finger moves with what it touches.
/// </para>
/// </summary>
internal sealed class SteeringSensitivity
{
    /// <summary>Settings key of the mouse's percent.</summary>
    public const string MouseKey = "MouseSteerPercent";
    /// <summary>Settings key of the touches' percent.</summary>
    public const string TouchKey = "TouchSteerPercent";
    /// <summary>Settings key of the steering mode: 1 for direct steering, 0 (or absent) for the drag that sets a sideways speed.</summary>
    public const string DirectKey = "DirectSteering";
    /// <summary>Both start here.</summary>
    public const int DefaultPercent = 100;
    /// <summary>The lowest percent: four times the drag of the default.</summary>
    public const int MinPercent = 25;
    /// <summary>The highest percent: a quarter of the default's drag.</summary>
    public const int MaxPercent = 400;
    /// <summary>Drag from straight ahead to full steering at the mouse's 100 %, in pixels of a 540 × 960 window.</summary>
    public const float MouseFullSteerPixels = 100f;

    // The game's gain: 0.05 of full steering per pixel.
    private const float GamePixelsForFullSteer = 20f;
    private static readonly float ReferenceScale = Canvas.ScaleFor(540, 960);

    private readonly ISettingsStore _store;
    private int _mouse;
    private int _touch;
    private bool _direct;

    /// <summary>Reads both percents from <paramref name="store"/>; a stored value out of range is brought back into it with a warning.</summary>
    public SteeringSensitivity(ISettingsStore store, ILog log)
    {
        _store = store;
        _mouse = Read(store, log, MouseKey);
        _touch = Read(store, log, TouchKey);
        var direct = store.GetInt(DirectKey);
        if (direct is not (0 or 1)) log.Warning($"The stored {DirectKey} {direct} is neither 0 (drag) nor 1 (direct); using the drag.");
        _direct = direct == 1;
    }

    /// <summary>
    /// Direct steering: while the pointer is down the runner's x follows the pointer's x: it moves
    /// across the street as far as the pointer moves across the road drawn at the runner, and stops
    /// when the pointer stops. Off, a drag sets a sideways speed
    /// (the runner keeps drifting while the finger rests, and slows after it lifts). Setting it saves it.
    /// </summary>
    public bool Direct
    {
        get => _direct;
        set => _store.SetInt(DirectKey, (_direct = value) ? 1 : 0);
    }

    /// <summary>The mouse's percent; set values are brought into range and saved.</summary>
    public int MousePercent
    {
        get => _mouse;
        set => _store.SetInt(MouseKey, _mouse = Math.Clamp(value, MinPercent, MaxPercent));
    }

    /// <summary>The touches' percent; set values are brought into range and saved.</summary>
    public int TouchPercent
    {
        get => _touch;
        set => _store.SetInt(TouchKey, _touch = Math.Clamp(value, MinPercent, MaxPercent));
    }

    /// <summary>Factor from mouse pixels to game pixels in a window of this render size.</summary>
    public float MouseFactor(int width, int height) => MouseFactorFor(_mouse, width, height);

    /// <summary>Factor from touch pixels to game pixels.</summary>
    public float TouchFactor => _touch / 100f;

    /// <summary>Factor from mouse pixels to game pixels at <paramref name="percent"/> in a window of this render size.</summary>
    public static float MouseFactorFor(int percent, int width, int height)
    {
        var scale = Canvas.ScaleFor(width, height);
        if (scale <= 0f) return 0f;
        return GamePixelsForFullSteer / MouseFullSteerPixels * (percent / 100f) * (ReferenceScale / scale);
    }

    private static int Read(ISettingsStore store, ILog log, string key)
    {
        var value = store.GetInt(key, DefaultPercent);
        if (value is >= MinPercent and <= MaxPercent) return value;
        var kept = Math.Clamp(value, MinPercent, MaxPercent);
        log.Warning($"The stored {key} {value} is outside {MinPercent}..{MaxPercent}; using {kept}.");
        return kept;
    }
}
