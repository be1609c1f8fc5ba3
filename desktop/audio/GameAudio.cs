using System.Runtime.InteropServices;
using Raylib_cs;
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Desktop;

/// <summary>
/// The game's sound: every cue's effect and the music loop, made once at start-up on a background
/// thread (so the first frame does not wait for it; cues before it is done are silent), played as
/// the runtime fires cues. Each effect has a few voices (aliases of one sound) taken in turn, so quick
/// repeats overlap instead of cutting each other off. With no sound device it stays silent; playing
/// allocates nothing.
/// </summary>
internal sealed unsafe class GameAudio : ISoundCueListener, IDisposable
{
    private const int VoicesPerCue = 4;
    // The music sits quieter behind the pause menu rather than stopping, so resuming is not abrupt.
    private const float PausedMusicShare = 0.35f;

    private readonly GameOptions _options;
    private readonly Sound[][] _voices = new Sound[Cues.Count][];
    private readonly int[] _nextVoice = new int[Cues.Count];
    private Music _music;
    private byte* _musicFile;
    private bool _musicLoaded;
    private float _appliedMusicVolume = -1f;
    // The samples being made off the frame loop; the library's sounds are made from them on the
    // loop's thread once they are ready.
    private Task<(float[][] Effects, float[] Music)>? _making;

    private GameAudio(GameOptions options) => _options = options;

    /// <summary>True once a sound device was opened and the sounds made; false means the game is silent (for now, or for good without a device).</summary>
    public bool Ready { get; private set; }

    private bool _deviceOpen;

    /// <summary>Opens the sound device and makes every sound; with no device, says so in one line and stays silent.</summary>
    public static GameAudio Start(GameOptions options, ILog log)
    {
        var audio = new GameAudio(options);
        // The library's own lines about a missing device would be several; one of ours is enough.
        AlsaQuiet.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!ready)
        {
            log.Info("No sound device could be opened; the game runs silent.");
            return audio;
        }
        audio._deviceOpen = true;
        audio._making = Task.Run(Synthesize);
        return audio;
    }

    private static (float[][] Effects, float[] Music) Synthesize()
    {
        var effects = new float[Cues.Count][];
        for (var cue = 0; cue < Cues.Count; cue++) effects[cue] = EffectRecipes.For(cue);
        return (effects, MusicLoop.Render());
    }

    // Called each frame: once the samples are made, the sounds are loaded (on this thread, as the
    // library wants) and the game is heard from then on.
    private void FinishMaking()
    {
        if (_making is not { IsCompleted: true } making) return;
        _making = null;
        if (!making.IsCompletedSuccessfully) return;
        var (effects, music) = making.Result;
        for (var cue = 0; cue < Cues.Count; cue++) _voices[cue] = MakeVoices(effects[cue]);
        LoadMusic(music);
        Ready = true;
    }

    /// <inheritdoc />
    public void OnCue(int cue, float pitch, float volume)
    {
        if (!Ready || cue < 0 || cue >= _voices.Length) return;
        var gain = MixLevels.Effect(cue, _options.EffectsGain, volume);
        if (gain <= 0f) return;
        var voices = _voices[cue];
        var voice = voices[_nextVoice[cue]];
        _nextVoice[cue] = (_nextVoice[cue] + 1) % voices.Length;
        Raylib.SetSoundPitch(voice, pitch);
        Raylib.SetSoundVolume(voice, gain);
        Raylib.PlaySound(voice);
    }

    /// <summary>Call once per frame: keeps the music fed and at the options' volume.</summary>
    public void Update(bool paused)
    {
        if (_making is not null) FinishMaking();
        if (!Ready || !_musicLoaded) return;
        var volume = MixLevels.Music(_options.MusicGain) * (paused ? PausedMusicShare : 1f);
        if (volume != _appliedMusicVolume)
        {
            Raylib.SetMusicVolume(_music, volume);
            _appliedMusicVolume = volume;
        }
        Raylib.UpdateMusicStream(_music);
    }

    public void Dispose()
    {
        // Samples still being made are left to the thread pool; nothing of the library's was made from them.
        _making = null;
        if (!Ready)
        {
            if (_deviceOpen) Raylib.CloseAudioDevice();
            _deviceOpen = false;
            return;
        }
        Ready = false;
        _deviceOpen = false;
        for (var cue = 0; cue < _voices.Length; cue++)
        {
            var voices = _voices[cue];
            if (voices is null) continue;
            for (var i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        if (_musicLoaded)
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
        if (_musicFile is not null) NativeMemory.Free(_musicFile);
        _musicFile = null;
        Raylib.CloseAudioDevice();
    }

    private static Sound[] MakeVoices(float[] samples)
    {
        var data = (short*)NativeMemory.Alloc((nuint)samples.Length, sizeof(short));
        try
        {
            for (var i = 0; i < samples.Length; i++) data[i] = ToPcm(samples[i]);
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = Synth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound keeps its own converted copy of the samples.
            var voices = new Sound[VoicesPerCue];
            voices[0] = Raylib.LoadSoundFromWave(wave);
            for (var i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(voices[0]);
            return voices;
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    // The loop goes through the library's music stream as an in-memory WAV file, which loops by
    // itself without a gap; the stream reads from that memory as it plays, so it is kept until unloaded.
    private void LoadMusic(float[] samples)
    {
        var size = WavFile.HeaderSize + samples.Length * sizeof(short);
        _musicFile = (byte*)NativeMemory.Alloc((nuint)size);
        WavFile.Write(new Span<byte>(_musicFile, size), samples, Synth.SampleRate);
        var type = ".wav\0"u8;
        fixed (byte* t = type) _music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, _musicFile, size);
        if (!Raylib.IsMusicValid(_music)) return;
        _music.Looping = true;
        _musicLoaded = true;
        Raylib.SetMusicVolume(_music, 0f);
        Raylib.PlayMusicStream(_music);
    }

    private static short ToPcm(float s) => (short)Math.Clamp((int)MathF.Round(s * short.MaxValue), short.MinValue, short.MaxValue);

    /// <summary>A mono 16-bit PCM WAV file laid out in memory.</summary>
    internal static class WavFile
    {
        public const int HeaderSize = 44;

        public static void Write(Span<byte> into, ReadOnlySpan<float> samples, int sampleRate)
        {
            var dataBytes = samples.Length * sizeof(short);
            "RIFF"u8.CopyTo(into);
            BitConverter.TryWriteBytes(into[4..], 36 + dataBytes);
            "WAVEfmt "u8.CopyTo(into[8..]);
            BitConverter.TryWriteBytes(into[16..], 16);
            BitConverter.TryWriteBytes(into[20..], (short)1); // PCM
            BitConverter.TryWriteBytes(into[22..], (short)1); // mono
            BitConverter.TryWriteBytes(into[24..], sampleRate);
            BitConverter.TryWriteBytes(into[28..], sampleRate * sizeof(short));
            BitConverter.TryWriteBytes(into[32..], (short)sizeof(short));
            BitConverter.TryWriteBytes(into[34..], (short)16);
            "data"u8.CopyTo(into[36..]);
            BitConverter.TryWriteBytes(into[40..], dataBytes);
            for (var i = 0; i < samples.Length; i++)
                BitConverter.TryWriteBytes(into[(HeaderSize + i * sizeof(short))..], ToPcm(samples[i]));
        }
    }
}
