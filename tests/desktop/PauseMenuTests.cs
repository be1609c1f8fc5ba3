/*
 * Tests PauseMenu without a window: keys go through Press, mouse actions through Activate, Hover,
 * SetVolume and SetSteering, and most of them answer with a MenuCommand for the caller to carry
 * out. Helpers bring a fresh menu to a wanted state by pressing real keys, so they depend on the
 * focus order as well. Options sit on an in-memory store, which lets tests seed a value before
 * loading and read back what was saved. The four classes cover navigation and volumes, steering,
 * the quit question and the on/off switches.
 */
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public class PauseMenuTests
{
    private const string Closed = "closed";

    /// <summary>A menu in state <paramref name="start"/>: "closed", or the name of the focused row of an open menu.</summary>
    private static PauseMenu MenuIn(string start, ISettingsStore? store = null)
    {
        var menu = new PauseMenu(GameOptions.Load(store ?? new MemorySettingsStore(), new CapturingLog()));
        if (start == Closed) return menu;
        menu.Press(MenuKey.Pause);
        // Down goes round from the last row to the first, so the loop ends for a row that Down can
        // reach; for one it can't reach it would run forever.
        var focus = Enum.Parse<MenuItem>(start);
        while (menu.Focus != focus) menu.Press(MenuKey.Down);
        return menu;
    }

    /// <summary>
    /// A closed menu gives "closed" whatever its focus is, so the table can hold open or closed and
    /// the focused row in one column.
    /// </summary>
    private static string State(PauseMenu menu) => menu.IsOpen ? menu.Focus.ToString() : Closed;

    // start state, key → state after, command, master volume after, muted after
    [Theory]
    [InlineData(Closed, "Pause", "Resume", "None", 80, false)]
    [InlineData(Closed, "FocusLost", "Resume", "None", 80, false)]
    [InlineData(Closed, "Back", Closed, "None", 80, false)]
    [InlineData(Closed, "Up", Closed, "None", 80, false)]
    [InlineData(Closed, "Enter", Closed, "None", 80, false)]
    [InlineData(Closed, "Right", Closed, "None", 80, false)]
    [InlineData(Closed, "Mute", Closed, "SoundChanged", 80, true)]
    [InlineData("Resume", "Pause", Closed, "Resume", 80, false)]
    [InlineData("Quit", "Pause", Closed, "Resume", 80, false)]
    [InlineData("Resume", "Back", Closed, "Resume", 80, false)]
    [InlineData("Restart", "FocusLost", "Restart", "None", 80, false)]
    [InlineData("Resume", "Down", "Restart", "None", 80, false)]
    [InlineData("Resume", "Up", "Quit", "None", 80, false)]
    [InlineData("Quit", "Down", "Resume", "None", 80, false)]
    [InlineData("Resume", "Enter", Closed, "Resume", 80, false)]
    [InlineData("Restart", "Enter", Closed, "Restart", 80, false)]
    [InlineData("Quit", "Enter", "Quit", "AskQuit", 80, false)]        // asks first (see the confirmation tests)
    [InlineData("Fullscreen", "Enter", "Fullscreen", "ToggleFullscreen", 80, false)]
    [InlineData("Fullscreen", "Left", "Fullscreen", "ToggleFullscreen", 80, false)]
    [InlineData("Mute", "Enter", "Mute", "SoundChanged", 80, true)]
    [InlineData("Mute", "Right", "Mute", "SoundChanged", 80, true)]
    [InlineData("MasterVolume", "Right", "MasterVolume", "SoundChanged", 90, false)]
    [InlineData("MasterVolume", "Left", "MasterVolume", "SoundChanged", 70, false)]
    [InlineData("MasterVolume", "Enter", "MasterVolume", "SoundChanged", 90, false)]
    [InlineData("Restart", "Left", "Restart", "None", 80, false)]
    [InlineData("Resume", "Mute", "Resume", "SoundChanged", 80, true)]
    public void Press_KeyInState_GoesToStateWithCommand(string start, string key, string after, string command, int master, bool muted)
    {
        var menu = MenuIn(start);

        var done = menu.Press(Enum.Parse<MenuKey>(key));

        // Comparing all four at once also catches side effects: a key that only moves the focus
        // must leave the master volume at 80 and the sound unmuted.
        Assert.Equal((after, command, master, muted), (State(menu), done.ToString(), menu.Options.Master, menu.Options.Muted));
    }

    /// <summary>
    /// Arrows step by 10 and stop at the ends: 95 goes to 100 and counts as a change, while Right
    /// at 100 changes nothing and gives None. Enter steps up too, but from 100 it starts again at
    /// 0, so Enter alone can reach every part of the range.
    /// </summary>
    [Theory]
    [InlineData(100, "Right", 100, "None")]
    [InlineData(0, "Left", 0, "None")]
    [InlineData(95, "Right", 100, "SoundChanged")]
    [InlineData(100, "Enter", 0, "SoundChanged")]
    public void Press_OnSliderAtItsEnds_ClampsOrWraps(int stored, string key, int after, string command)
    {
        var menu = MenuIn("EffectsVolume", new MemorySettingsStore([new KeyValuePair<string, int>(GameOptions.EffectsKey, stored)]));

        var done = menu.Press(Enum.Parse<MenuKey>(key));

        Assert.Equal((after, command), (menu.Options.Effects, done.ToString()));
    }

    [Fact]
    public void PointerActions_OnClosedMenu_DoNothing()
    {
        var menu = MenuIn(Closed);

        // On an open menu this would ask to quit, so None shows that a closed one ignores the
        // click.
        Assert.Equal(MenuCommand.None, menu.Activate(MenuItem.Quit));
        Assert.Equal(MenuCommand.None, menu.SetVolume(MenuItem.MusicVolume, 10));
        Assert.Equal(GameOptions.DefaultMusic, menu.Options.Music);
    }

    [Fact]
    public void SetVolume_DraggedOnARow_FocusesItAndSetsTheValue()
    {
        var menu = MenuIn("Resume");

        var done = menu.SetVolume(MenuItem.MusicVolume, 33);

        Assert.Equal((MenuItem.MusicVolume, 33, MenuCommand.SoundChanged), (menu.Focus, menu.Options.Music, done));
        // Quit has no volume, so setting one there is refused with None.
        Assert.Equal(MenuCommand.None, menu.SetVolume(MenuItem.Quit, 50));
    }

    [Fact]
    public void Reopened_AfterMovingTheFocus_StartsOnResume()
    {
        var menu = MenuIn("Fullscreen");
        // This press closes the menu with the focus on Fullscreen; the next one opens it again.
        menu.Press(MenuKey.Pause);

        menu.Press(MenuKey.Pause);

        Assert.Equal(nameof(MenuItem.Resume), State(menu));
    }
}

public class PauseMenuSteeringTests
{
    /// <summary>
    /// Builds a menu that has steering settings and walks the focus to the Steering row. The store
    /// is handed out so a test can read what was saved.
    /// </summary>
    private static PauseMenu SteeringMenu(int stored, out MemorySettingsStore store)
    {
        store = new MemorySettingsStore([new KeyValuePair<string, int>(SteeringSensitivity.MouseKey, stored)]);
        var log = new CapturingLog();
        var menu = new PauseMenu(GameOptions.Load(store, log), new SteeringSensitivity(store, log));
        menu.Press(MenuKey.Pause);
        while (menu.Focus != MenuItem.Steering) menu.Press(MenuKey.Down);
        return menu;
    }

    // Steering changes go to the mouse and to touches alike, stored, in steps of 25 within 25..400.
    [Theory]
    [InlineData(100, "Right", 125, "SteeringChanged")]
    [InlineData(100, "Left", 75, "SteeringChanged")]
    [InlineData(25, "Left", 25, "SteeringChanged")]
    [InlineData(400, "Right", 400, "SteeringChanged")]
    [InlineData(400, "Enter", 25, "SteeringChanged")]
    [InlineData(150, "Enter", 175, "SteeringChanged")]
    public void Press_OnSteering_StepsBothPercentsAndStoresThem(int stored, string key, int after, string command)
    {
        // Only the mouse percent is seeded, yet both keys must hold the result. So even at 25 or
        // 400, where the mouse value can't move, the press has to bring the touch value into line.
        var menu = SteeringMenu(stored, out var store);

        var done = menu.Press(Enum.Parse<MenuKey>(key));

        Assert.Equal((after, after, command), (store.GetInt(SteeringSensitivity.MouseKey), store.GetInt(SteeringSensitivity.TouchKey), done.ToString()));
    }

    /// <summary>
    /// Rounding goes to the nearest multiple of 25: 113 / 25 = 4.52, which rounds to 5 and gives
    /// 125. Values outside the range stop at 25 or 400.
    /// </summary>
    [Theory]
    [InlineData(113, 125)]
    [InlineData(-50, 25)]
    [InlineData(1000, 400)]
    public void SetSteering_DraggedToAnyPercent_LandsOnTheNearestStepInRange(int dragged, int after)
    {
        var menu = SteeringMenu(100, out _);

        menu.SetSteering(dragged);

        Assert.Equal((after, after), (menu.Steering!.MousePercent, menu.Steering.TouchPercent));
    }

    [Fact]
    public void SetSteering_SameStepAgain_StoresNothingMore()
    {
        var menu = SteeringMenu(100, out _);
        // 126 lands on 125, and so does 120 (120 / 25 = 4.8, rounded to 5), so the second drag
        // changes nothing and gives None.
        menu.SetSteering(126);

        Assert.Equal(MenuCommand.None, menu.SetSteering(120));
    }
}

public class PauseMenuQuitTests
{
    /// <summary>
    /// Opens the menu, goes Up from Resume round to Quit and presses Enter once. The assertions on
    /// the way make a changed row order fail here and not as a puzzling result in a test that uses
    /// the helper.
    /// </summary>
    private static PauseMenu AskingMenu()
    {
        var menu = new PauseMenu(GameOptions.Load(new MemorySettingsStore(), new CapturingLog()));
        menu.Press(MenuKey.Pause);
        menu.Press(MenuKey.Up);
        Assert.Equal(MenuItem.Quit, menu.Focus);
        Assert.Equal(MenuCommand.AskQuit, menu.Press(MenuKey.Enter));
        Assert.True(menu.ConfirmingQuit);
        return menu;
    }

    // While "Quit the game?" is asked: the key → command, menu still open, still asking.
    [Theory]
    [InlineData("Enter", "Quit", true, true)]
    [InlineData("Pause", "None", true, false)]     // Esc answers no and stays in the menu
    [InlineData("Back", "None", true, false)]
    [InlineData("Up", "None", true, false)]
    [InlineData("Down", "None", true, false)]
    [InlineData("Mute", "SoundChanged", true, true)] // M mutes anywhere; the question stays
    [InlineData("FocusLost", "None", true, true)]
    public void Press_WhileAskingToQuit_OnlyEnterQuits(string key, string command, bool open, bool asking)
    {
        var menu = AskingMenu();

        var done = menu.Press(Enum.Parse<MenuKey>(key));

        // Enter returns Quit but leaves the menu open and still asking: the menu only reports the
        // decision, and acting on it is up to the caller.
        Assert.Equal((command, open, asking), (done.ToString(), menu.IsOpen, menu.ConfirmingQuit));
    }

    [Fact]
    public void Click_OnQuitTwice_AsksThenQuits()
    {
        var menu = new PauseMenu(GameOptions.Load(new MemorySettingsStore(), new CapturingLog()));
        menu.Press(MenuKey.Pause);

        // Tuple elements are evaluated from left to right, so the first call asks and the second
        // confirms.
        Assert.Equal((MenuCommand.AskQuit, MenuCommand.Quit), (menu.Activate(MenuItem.Quit), menu.Activate(MenuItem.Quit)));
    }

    [Theory]
    [InlineData(nameof(MenuItem.Resume))]
    [InlineData(nameof(MenuItem.Restart))]
    [InlineData(nameof(MenuItem.Mute))]
    public void Hover_OrClick_OnAnotherRow_TakesTheQuestionBack(string row)
    {
        var other = Enum.Parse<MenuItem>(row);
        // Two menus are needed, because the first action would already withdraw the question and
        // leave the second nothing to prove.
        var hovered = AskingMenu();
        var clicked = AskingMenu();

        hovered.Hover(other);
        clicked.Activate(other);

        Assert.False(hovered.ConfirmingQuit);
        Assert.False(clicked.ConfirmingQuit);
        // Back on Quit, Enter asks again rather than quitting at once.
        if (hovered.IsOpen)
        {
            hovered.Hover(MenuItem.Quit);
            Assert.Equal(MenuCommand.AskQuit, hovered.Press(MenuKey.Enter));
        }
    }

    [Fact]
    public void Reopened_AfterAsking_DoesNotAskAnyMore()
    {
        var menu = AskingMenu();
        // Three presses are needed: the first only answers no, the second closes the menu and the
        // third opens it again.
        menu.Press(MenuKey.Pause);
        menu.Press(MenuKey.Pause);
        menu.Press(MenuKey.Pause);

        Assert.True(menu.IsOpen);
        Assert.False(menu.ConfirmingQuit);
    }
}

public class PauseMenuSwitchTests
{
    // The two option switches: Enter, Left and Right flip them, and the store keeps the new value.
    [Theory]
    [InlineData(nameof(MenuItem.DirectSteering), "Enter", SteeringSensitivity.DirectKey, 1)]
    [InlineData(nameof(MenuItem.DirectSteering), "Left", SteeringSensitivity.DirectKey, 1)]
    [InlineData(nameof(MenuItem.WaitToStart), "Enter", GameOptions.WaitKey, 0)]
    [InlineData(nameof(MenuItem.WaitToStart), "Right", GameOptions.WaitKey, 0)]
    public void Press_OnASwitch_FlipsItAndStoresIt(string switchRow, string key, string storeKey, int stored)
    {
        var row = Enum.Parse<MenuItem>(switchRow);
        var store = new MemorySettingsStore();
        var log = new CapturingLog();
        var options = GameOptions.Load(store, log);
        var steering = new SteeringSensitivity(store, log);
        var menu = new PauseMenu(options, steering);
        menu.Press(MenuKey.Pause);
        while (menu.Focus != row) menu.Press(MenuKey.Down);
        // With an empty store, direct steering starts off and waiting starts on, which is why one
        // flip stores 1 for the first and 0 for the second.
        Assert.Equal((false, true), (steering.Direct, options.WaitToStart));

        Assert.Equal(MenuCommand.OptionChanged, menu.Press(Enum.Parse<MenuKey>(key)));

        // The fallback of −1 tells a key that was never written from a stored 0.
        Assert.Equal(stored, store.GetInt(storeKey, -1));
        // New objects on the same store show that the saved value is understood when loaded, not
        // just held by the old ones.
        var reread = (new SteeringSensitivity(store, log).Direct, GameOptions.Load(store, log).WaitToStart);
        // Only the flipped switch may differ from (false, true), so the pair also shows that the
        // other one was left alone.
        Assert.Equal(row == MenuItem.DirectSteering ? (true, true) : (false, false), reread);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(7, true, true)]   // not a switch: the default (on), with a warning
    public void WaitToStart_Stored_ReadOrDefaultedOnWithWarning(int stored, bool waits, bool warned)
    {
        var log = new CapturingLog();
        var options = GameOptions.Load(new MemorySettingsStore([new KeyValuePair<string, int>(GameOptions.WaitKey, stored)]), log);

        Assert.Equal(waits, options.WaitToStart);
        // The warning has to name the key, so an unrelated log entry can't satisfy the check, and
        // valid values must not cause one.
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains(GameOptions.WaitKey)));
    }
}
