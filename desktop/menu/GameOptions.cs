using TrayRunner.Engine;

namespace TrayRunner.Desktop;

/// <summary>
/// The player's options, kept in the settings store beside the progress as whole numbers: the three
/// volumes 0..100, mute and fullscreen 0 or 1. A stored value out of its range is not trusted: the
/// option falls back to its default and a warning names it, and the store is left as found until the
/// player changes that option.
/// </summary>
internal sealed class GameOptions
{
    public const string MasterKey = "MasterVolume";
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";
    public const string MuteKey = "Muted";
    public const string FullscreenKey = "Fullscreen";
    /// <summary>0 turns off the held start (the level runs from its first frame); absent or 1, a level waits for the player.</summary>
    public const string WaitKey = "WaitToStart";

    public const int DefaultMaster = 80;
    public const int DefaultMusic = 60;
    public const int DefaultEffects = 90;
    public const int MaxVolume = 100;

    private readonly ISettingsStore _store;

    private GameOptions(ISettingsStore store) => _store = store;

    /// <summary>Master volume, 0..100.</summary>
    public int Master { get; private set; } = DefaultMaster;

    /// <summary>Music volume, 0..100, under the master.</summary>
    public int Music { get; private set; } = DefaultMusic;

    /// <summary>Effects volume, 0..100, under the master.</summary>
    public int Effects { get; private set; } = DefaultEffects;

    /// <summary>No sound at all, whatever the volumes say.</summary>
    public bool Muted { get; private set; }

    /// <summary>Borderless fullscreen at start-up.</summary>
    public bool Fullscreen { get; private set; }

    /// <summary>A level's first frame is held until the player first steers, clicks or touches the pad.</summary>
    public bool WaitToStart { get; private set; } = true;

    /// <summary>Flips <see cref="WaitToStart"/> and stores it.</summary>
    public void ToggleWaitToStart()
    {
        WaitToStart = !WaitToStart;
        _store.SetInt(WaitKey, WaitToStart ? 1 : 0);
    }

    /// <summary>
    /// Muted for this run only (<c>--mute</c>): sounds silent, and the stored choice stays as it was
    /// until the player toggles mute.
    /// </summary>
    public bool MutedForRun { get; private set; }

    /// <summary>True when nothing should be heard now.</summary>
    public bool Silent => Muted || MutedForRun;

    /// <summary>Reads every option from <paramref name="store"/>; warns in <paramref name="log"/> about each one it cannot use.</summary>
    public static GameOptions Load(ISettingsStore store, ILog log, bool muteForRun = false)
    {
        var o = new GameOptions(store)
        {
            Master = ReadVolume(store, log, MasterKey, DefaultMaster),
            Music = ReadVolume(store, log, MusicKey, DefaultMusic),
            Effects = ReadVolume(store, log, EffectsKey, DefaultEffects),
            Muted = ReadSwitch(store, log, MuteKey),
            Fullscreen = ReadSwitch(store, log, FullscreenKey),
            WaitToStart = ReadSwitch(store, log, WaitKey, fallback: true),
            MutedForRun = muteForRun,
        };
        return o;
    }

    /// <summary>The volume of one of the three sliders.</summary>
    public int Volume(VolumeSlider slider) => slider switch
    {
        VolumeSlider.Master => Master,
        VolumeSlider.Music => Music,
        _ => Effects,
    };

    /// <summary>
    /// Sets a volume (clamped to 0..100) and, with <paramref name="persist"/>, stores it when it changed.
    /// A slider being dragged passes false and calls <see cref="Persist"/> on release: every store
    /// write goes to disk, and a drag changes the value every frame.
    /// </summary>
    public void SetVolume(VolumeSlider slider, int value, bool persist = true)
    {
        value = Math.Clamp(value, 0, MaxVolume);
        if (value == Volume(slider)) return;
        switch (slider)
        {
            case VolumeSlider.Master: Master = value; break;
            case VolumeSlider.Music: Music = value; break;
            default: Effects = value; break;
        }
        if (persist) Persist(slider);
    }

    /// <summary>Stores a slider's current volume when the store holds another value.</summary>
    public void Persist(VolumeSlider slider)
    {
        var key = KeyOf(slider);
        var value = Volume(slider);
        if (!_store.HasKey(key) || _store.GetInt(key) != value) _store.SetInt(key, value);
    }

    private static string KeyOf(VolumeSlider slider) => slider switch
    {
        VolumeSlider.Master => MasterKey,
        VolumeSlider.Music => MusicKey,
        _ => EffectsKey,
    };

    /// <summary>Flips mute from what the player hears now (a <c>--mute</c> run unmutes) and stores it.</summary>
    public void ToggleMute()
    {
        Muted = !Silent;
        MutedForRun = false;
        _store.SetInt(MuteKey, Muted ? 1 : 0);
    }

    /// <summary>Records whether the window is fullscreen now, to be so again next time.</summary>
    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen && _store.HasKey(FullscreenKey)) return;
        Fullscreen = on;
        _store.SetInt(FullscreenKey, on ? 1 : 0);
    }

    /// <summary>Master × music, 0..1, or 0 when silent.</summary>
    public float MusicGain => Silent ? 0f : Master / 100f * (Music / 100f);

    /// <summary>Master × effects, 0..1, or 0 when silent.</summary>
    public float EffectsGain => Silent ? 0f : Master / 100f * (Effects / 100f);

    private static int ReadVolume(ISettingsStore store, ILog log, string key, int fallback)
    {
        if (!store.HasKey(key)) return fallback;
        var v = store.GetInt(key, fallback);
        if (v is >= 0 and <= MaxVolume) return v;
        log.Warning($"Options: '{key}' holds {v}, which is not a volume of 0 to {MaxVolume}; using {fallback}.");
        return fallback;
    }

    private static bool ReadSwitch(ISettingsStore store, ILog log, string key, bool fallback = false)
    {
        if (!store.HasKey(key)) return fallback;
        var v = store.GetInt(key);
        if (v is 0 or 1) return v == 1;
        log.Warning($"Options: '{key}' holds {v}, which is neither 0 (off) nor 1 (on); using {(fallback ? "on" : "off")}.");
        return fallback;
    }
}

/// <summary>The pause menu's three volume sliders.</summary>
internal enum VolumeSlider
{
    Master,
    Music,
    Effects,
}
