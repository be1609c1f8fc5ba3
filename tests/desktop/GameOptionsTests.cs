/*
 * Checks how GameOptions reads volumes, mute and fullscreen from a settings store, falls back to
 * defaults with a warning, and writes changes back. Most tests load from an in-memory store and
 * then read the options, the store and the captured log. Two tests go through JsonSettingsStore in
 * a temporary folder of their own, which they delete in a finally block even when an assertion
 * fails.
 */
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public class GameOptionsTests
{
    /// <summary>A store that counts its writes, to show which changes reach the disk.</summary>
    private sealed class CountingStore : ISettingsStore
    {
        /// <summary>
        /// Holds the values, so reads through the wrapper see what was written and only SetInt adds
        /// behaviour.
        /// </summary>
        private readonly MemorySettingsStore _inner = new();
        public int Writes;
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        /// <summary>
        /// Counts each call, even one that stores the value already there, so a redundant write
        /// shows up in the total.
        /// </summary>
        public void SetInt(string key, int value) { Writes++; _inner.SetInt(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
    }

    private static string[] Warnings(CapturingLog log) =>
        log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void Load_FreshStore_GivesDefaultsWithoutWarnings()
    {
        var log = new CapturingLog();

        var o = GameOptions.Load(new MemorySettingsStore(), log);

        Assert.Equal((GameOptions.DefaultMaster, GameOptions.DefaultMusic, GameOptions.DefaultEffects, false, false),
            (o.Master, o.Music, o.Effects, o.Muted, o.Fullscreen));
        // A key that was never stored is a normal first start, so the defaults must come without a
        // warning.
        Assert.Empty(Warnings(log));
    }

    [Theory]
    [InlineData(GameOptions.MasterKey, 35, 35, false)]
    [InlineData(GameOptions.MasterKey, 0, 0, false)]
    [InlineData(GameOptions.MasterKey, 100, 100, false)]
    [InlineData(GameOptions.MasterKey, 101, GameOptions.DefaultMaster, true)]
    [InlineData(GameOptions.MusicKey, -1, GameOptions.DefaultMusic, true)]
    [InlineData(GameOptions.EffectsKey, int.MinValue, GameOptions.DefaultEffects, true)]
    [InlineData(GameOptions.MuteKey, 1, 1, false)]
    [InlineData(GameOptions.MuteKey, 2, 0, true)]
    [InlineData(GameOptions.FullscreenKey, 1, 1, false)]
    [InlineData(GameOptions.FullscreenKey, -5, 0, true)]
    public void Load_StoredValue_UsedWhenInRangeElseDefaultWithWarning(string key, int stored, int expected, bool warns)
    {
        // Only the key under test is stored; the other options are absent and take their defaults.
        var store = new MemorySettingsStore([new KeyValuePair<string, int>(key, stored)]);
        var log = new CapturingLog();

        var o = GameOptions.Load(store, log);

        // Mute and fullscreen are read back as 1 or 0 so that one expected number serves every
        // row; the last arm takes the fullscreen key.
        var read = key switch
        {
            GameOptions.MasterKey => o.Master,
            GameOptions.MusicKey => o.Music,
            GameOptions.EffectsKey => o.Effects,
            GameOptions.MuteKey => o.Muted ? 1 : 0,
            _ => o.Fullscreen ? 1 : 0,
        };
        Assert.Equal(expected, read);
        // Exactly one warning must name the key: a stored master of 101 gives one, a stored 100
        // gives none.
        Assert.Equal(warns ? 1 : 0, Warnings(log).Count(w => w.Contains(key)));
        // Reading never rewrites: the damaged value is there until the player sets that option.
        Assert.Equal(stored, store.GetInt(key));
    }

    [Fact]
    public void Options_ChangedAndReloadedFromDisk_ComeBackTheSame()
    {
        var dir = Directory.CreateTempSubdirectory("trayrunner-options-").FullName;
        try
        {
            var log = new CapturingLog();
            // The first store is disposed before the second opens the same folder, so the second
            // has only the file to read from.
            using (var store = new JsonSettingsStore(dir, log))
            {
                var o = GameOptions.Load(store, log);
                o.SetVolume(VolumeSlider.Master, 55);
                o.SetVolume(VolumeSlider.Music, 0);
                // 130 is above the range, and the reload below expects 100: a volume set too high
                // is clamped, whereas one loaded too high falls back to the default.
                o.SetVolume(VolumeSlider.Effects, 130);
                o.ToggleMute();
                o.SetFullscreen(true);
            }
            using (var again = new JsonSettingsStore(dir, log))
            {
                var o = GameOptions.Load(again, log);
                Assert.Equal((55, 0, 100, true, true), (o.Master, o.Music, o.Effects, o.Muted, o.Fullscreen));
            }
            // Both stores and both loads share this log, so a warning from either the writing or
            // the reading half fails the test.
            Assert.Empty(Warnings(log));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Load_FileWithDamagedEntries_OthersKeptDamagedOnesDefaultWithWarnings()
    {
        var dir = Directory.CreateTempSubdirectory("trayrunner-options-").FullName;
        try
        {
            // One entry has the wrong type, one is a number out of range and one is good; LevelNo
            // is no option at all and must survive beside them.
            File.WriteAllText(Path.Combine(dir, JsonSettingsStore.DefaultFileName),
                """{"version":1,"values":{"LevelNo":4,"MusicVolume":"loud","MasterVolume":250,"EffectsVolume":40}}""");
            var log = new CapturingLog();
            // Disposed at the end of the try block, before the finally block deletes the folder.
            using var store = new JsonSettingsStore(dir, log);

            var o = GameOptions.Load(store, log);

            Assert.Equal((GameOptions.DefaultMaster, GameOptions.DefaultMusic, 40), (o.Master, o.Music, o.Effects));
            Assert.Equal(4, store.GetInt("LevelNo"));
            Assert.Contains(Warnings(log), w => w.Contains(GameOptions.MusicKey));
            // The rejected number must be in the message as well as the key, so the log tells what
            // was found.
            Assert.Contains(Warnings(log), w => w.Contains(GameOptions.MasterKey) && w.Contains("250"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void MuteForRun_ThenToggled_SilentWithoutStoringThenUnmutedAndStored()
    {
        var store = new CountingStore();
        var o = GameOptions.Load(store, new CapturingLog(), muteForRun: true);

        // Muting for the run silences the effects at once but must leave the store untouched,
        // hence the zero writes.
        Assert.True(o.Silent);
        Assert.Equal(0f, o.EffectsGain);
        Assert.Equal(0, store.Writes);

        // The toggle starts from what is heard, not from the stored flag: flipping the unmuted
        // default would give muted and store 1, while the checks expect sound and a stored 0.
        o.ToggleMute();

        Assert.False(o.Silent);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, store.GetInt(GameOptions.MuteKey, -1));
        Assert.Equal(GameOptions.DefaultMaster / 100f * (GameOptions.DefaultEffects / 100f), o.EffectsGain, 4);
    }

    [Fact]
    public void SetVolume_DraggedThenReleased_StoresOnceAtTheEnd()
    {
        var store = new CountingStore();
        var o = GameOptions.Load(store, new CapturingLog());

        // Nine changes, 10 to 50 in steps of 5, as a dragged slider would send them; none may
        // write.
        for (var v = 10; v <= 50; v += 5) o.SetVolume(VolumeSlider.Music, v, persist: false);
        o.Persist(VolumeSlider.Music);
        // Nothing changed since the previous call, so this one must not write again.
        o.Persist(VolumeSlider.Music);

        Assert.Equal(1, store.Writes);
        Assert.Equal(50, store.GetInt(GameOptions.MusicKey));
    }
}
