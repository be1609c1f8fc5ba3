/*
 * Feeds a MenuPointer one call per frame, with the mouse position, the button state and the number
 * of clicks that began and ended between frames, and checks what reaches the PauseMenu. The
 * pointer remembers the previous frame, so most tests first make a call with the button up to set
 * the resting position. Whatever follows is then judged as a movement, a press or a release
 * against that call.
 */
using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

/// <summary>The mouse on the pause menu: hover only when it moves, clicks however quick.</summary>
public class MenuPointerTests
{
    private static Vector2 On(MenuItem row) => PauseMenuView.RowRect(row).Center;

    /// <summary>
    /// Pause on a closed menu opens it with Resume focused, the starting point these tests rely on.
    /// The settings live in memory, so nothing carries over between tests.
    /// </summary>
    private static PauseMenu OpenMenu()
    {
        var menu = new PauseMenu(GameOptions.Load(new MemorySettingsStore(), new CapturingLog()));
        menu.Press(MenuKey.Pause);
        return menu;
    }

    [Fact]
    public void Opened_WithTheMouseRestingOnQuit_KeepsResumeFocusedSoEnterDoesNotQuit()
    {
        var menu = OpenMenu();
        var pointer = new MenuPointer();

        // Repeated frames at one spot are not movement, so the focus must stay where opening put
        // it.
        for (var frame = 0; frame < 5; frame++) pointer.Handle(menu, On(MenuItem.Quit), down: false, instantClicks: 0);

        Assert.Equal(MenuItem.Resume, menu.Focus);
        Assert.Equal(MenuCommand.Resume, menu.Press(MenuKey.Enter));
    }

    [Fact]
    public void Reopened_WithTheMouseWhereItWas_DoesNotTakeTheFocusEither()
    {
        var menu = OpenMenu();
        var pointer = new MenuPointer();
        pointer.Handle(menu, On(MenuItem.Restart), down: false, instantClicks: 0);
        // A different position from the call before counts as movement, so this one does take the
        // focus.
        pointer.Handle(menu, On(MenuItem.Quit), down: false, instantClicks: 0);
        Assert.Equal(MenuItem.Quit, menu.Focus);
        // The first Pause closes the menu and the second opens it again with Resume focused. The
        // same pointer object is kept, so it still knows the mouse was over Quit.
        menu.Press(MenuKey.Pause);
        menu.Press(MenuKey.Pause);

        pointer.Handle(menu, On(MenuItem.Quit), down: false, instantClicks: 0);

        Assert.Equal(MenuItem.Resume, menu.Focus);
    }

    [Fact]
    public void Moved_OntoARow_FocusesIt()
    {
        var menu = OpenMenu();
        var pointer = new MenuPointer();
        pointer.Handle(menu, On(MenuItem.Resume), down: false, instantClicks: 0);

        pointer.Handle(menu, On(MenuItem.Fullscreen), down: false, instantClicks: 0);

        Assert.Equal(MenuItem.Fullscreen, menu.Focus);
    }

    // A click whose press and release both fell between two frames, on a row → what it does.
    [Theory]
    [InlineData(nameof(MenuItem.Resume), "Resume", false)]
    [InlineData(nameof(MenuItem.Quit), "AskQuit", true)]
    [InlineData(nameof(MenuItem.Mute), "SoundChanged", true)]
    public void InstantClick_OnARow_WorksItAsAPressAndReleaseWould(string row, string command, bool stillOpen)
    {
        var menu = OpenMenu();
        var pointer = new MenuPointer();
        var at = On(Enum.Parse<MenuItem>(row));
        // Puts the mouse at rest on the row first, so the click is the only thing new in the next
        // call.
        pointer.Handle(menu, at, down: false, instantClicks: 0);

        var done = pointer.Handle(menu, at, down: false, instantClicks: 1);

        Assert.Equal((command, stillOpen), (done.ToString(), menu.IsOpen));
    }

    [Fact]
    public void InstantClicks_TwiceOnQuit_AskThenQuit()
    {
        var menu = OpenMenu();
        var pointer = new MenuPointer();
        var at = On(MenuItem.Quit);
        pointer.Handle(menu, at, down: false, instantClicks: 0);

        Assert.Equal(MenuCommand.AskQuit, pointer.Handle(menu, at, down: false, instantClicks: 1));
        // A frame without a click between the two must neither answer the question nor withdraw
        // it; otherwise the second click would only ask again.
        Assert.Equal(MenuCommand.None, pointer.Handle(menu, at, down: false, instantClicks: 0));
        Assert.Equal(MenuCommand.Quit, pointer.Handle(menu, at, down: false, instantClicks: 1));
    }

    [Fact]
    public void ButtonHeldWhenTheMenuOpened_LetGoOverARow_DoesNotWorkIt()
    {
        var menu = OpenMenu();
        var pointer = new MenuPointer();

        // The drag that was steering goes on into the menu and ends over Restart.
        pointer.Handle(menu, On(MenuItem.Restart), down: true, instantClicks: 0);
        // The button was already down in the pointer's first call, so no press was seen to begin
        // in the menu and this release has nothing to complete.
        var done = pointer.Handle(menu, On(MenuItem.Restart), down: false, instantClicks: 0);

        Assert.Equal(MenuCommand.None, done);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void PressAndRelease_OverTwoFrames_OnRestart_Restarts()
    {
        var menu = OpenMenu();
        var pointer = new MenuPointer();
        // Seeing the button up first is what makes the next call a new press, unlike a button
        // already held when the menu opened.
        pointer.Handle(menu, On(MenuItem.Restart), down: false, instantClicks: 0);

        pointer.Handle(menu, On(MenuItem.Restart), down: true, instantClicks: 0);
        var done = pointer.Handle(menu, On(MenuItem.Restart), down: false, instantClicks: 0);

        Assert.Equal(MenuCommand.Restart, done);
    }
}
