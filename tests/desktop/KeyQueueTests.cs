/*
 * Checks how key presses become actions for the host and directions for steering. KeyQueue.Fill
 * takes one frame's presses with the Alt state, after which Count, Key, Action and CountOf
 * describe that frame until the next Fill. The two steering tests call static DesktopInput methods
 * and need no queue.
 */
using Raylib_cs;
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class KeyQueueTests
{
    /// <summary>
    /// Each row gives the presses, whether Alt is held, and one expected action per press. Alt
    /// turns Enter into the fullscreen key but leaves F12 a screenshot.
    /// </summary>
    public static TheoryData<KeyboardKey[], bool, HostAction[]> Presses => new()
    {
        { [KeyboardKey.P], false, [HostAction.Pause] },
        { [KeyboardKey.Escape], false, [HostAction.Pause] },
        { [KeyboardKey.F11], false, [HostAction.Fullscreen] },
        { [KeyboardKey.Enter], true, [HostAction.Fullscreen] },
        { [KeyboardKey.KpEnter], true, [HostAction.Fullscreen] },
        { [KeyboardKey.Enter], false, [HostAction.MenuConfirm] },
        { [KeyboardKey.Space], false, [HostAction.MenuConfirm] },
        { [KeyboardKey.F12], false, [HostAction.Screenshot] },
        { [KeyboardKey.F12], true, [HostAction.Screenshot] },
        { [KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Down, KeyboardKey.S], false, [HostAction.MenuUp, HostAction.MenuUp, HostAction.MenuDown, HostAction.MenuDown] },
        { [KeyboardKey.Left, KeyboardKey.Right], false, [HostAction.MenuLeft, HostAction.MenuRight] },
        // Steering keys are read as held keys, not as presses for the host.
        { [KeyboardKey.A, KeyboardKey.D], false, [HostAction.None, HostAction.None] },
        // Two taps between frames are two presses, in order: a pause and its undoing.
        { [KeyboardKey.P, KeyboardKey.Escape], false, [HostAction.Pause, HostAction.Pause] },
        { [KeyboardKey.F12, KeyboardKey.P], false, [HostAction.Screenshot, HostAction.Pause] },
        { [], false, [] },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Fill_PressesOfAFrame_MapToHostActionsInOrder(KeyboardKey[] keys, bool alt, HostAction[] expected)
    {
        var queue = new KeyQueue();

        queue.Fill(keys, alt);

        // Sized by the queue's own count, so a dropped press makes the arrays differ in length and
        // fails the comparison.
        var actions = new HostAction[queue.Count];
        for (var i = 0; i < queue.Count; i++)
        {
            actions[i] = queue.Action(i);
            // The raw key stays readable at the same index as its action, even where that action
            // is None.
            Assert.Equal(keys[i], queue.Key(i));
        }
        Assert.Equal(expected, actions);
    }

    [Fact]
    public void Fill_NextFrame_ReplacesThePresses()
    {
        var queue = new KeyQueue();
        queue.Fill([KeyboardKey.F12, KeyboardKey.P, KeyboardKey.F12], alt: false);
        Assert.Equal(2, queue.CountOf(HostAction.Screenshot));

        // Fill replaces and does not append: the two screenshots must be gone and Pause must count
        // 1, not 2.
        queue.Fill([KeyboardKey.P], alt: false);

        Assert.Equal(0, queue.CountOf(HostAction.Screenshot));
        Assert.Equal(1, queue.CountOf(HostAction.Pause));
    }

    [Fact]
    public void Fill_MorePressesThanRoom_KeepsTheFirstOnesAndDoesNotThrow()
    {
        // Far more presses than a frame would bring, to reach the queue's limit.
        var many = new KeyboardKey[100];
        Array.Fill(many, KeyboardKey.P);
        var queue = new KeyQueue();

        queue.Fill(many, alt: false);

        // The exact capacity is left open, but at least 16 presses must be kept.
        Assert.InRange(queue.Count, 16, 100);
        Assert.Equal(queue.Count, queue.CountOf(HostAction.Pause));
    }

    /// <summary>
    /// The result equals right minus left, counting a held side as 1: both held give 1 - 1 = 0.
    /// </summary>
    [Theory]
    // held right, held left → the direction held
    [InlineData(true, false, 1)]
    [InlineData(false, true, -1)]
    [InlineData(true, true, 0)]      // both held cancel
    [InlineData(false, false, 0)]
    public void HeldDirection_RightAndLeftHeld_GivesTheSideOrNone(bool right, bool left, int expected) =>
        Assert.Equal(expected, DesktopInput.HeldDirection(right, left));

    /// <summary>
    /// P and W act for the host elsewhere, so they must give 0 here and not move the runner.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.D, 1)]
    [InlineData(KeyboardKey.Right, 1)]
    [InlineData(KeyboardKey.A, -1)]
    [InlineData(KeyboardKey.Left, -1)]
    [InlineData(KeyboardKey.P, 0)]
    [InlineData(KeyboardKey.W, 0)]
    public void SteerKeyDirection_EachKey_SteersItsWayOrNotAtAll(KeyboardKey key, int expected) =>
        Assert.Equal(expected, DesktopInput.SteerKeyDirection(key));

    /// <summary>
    /// The order of presses decides: an Alt earlier in the same frame counts for the Enter even
    /// when the held flag is already false, and a later Alt does not.
    /// </summary>
    [Theory]
    // presses of one frame, Alt held at the frame's look → what the Enter press asks
    [InlineData(new[] { KeyboardKey.Enter }, false, HostAction.MenuConfirm)]
    [InlineData(new[] { KeyboardKey.Enter }, true, HostAction.Fullscreen)]
    [InlineData(new[] { KeyboardKey.LeftAlt, KeyboardKey.Enter }, false, HostAction.Fullscreen)]  // Alt let go before the frame looked
    [InlineData(new[] { KeyboardKey.RightAlt, KeyboardKey.KpEnter }, false, HostAction.Fullscreen)]
    [InlineData(new[] { KeyboardKey.Enter, KeyboardKey.LeftAlt }, false, HostAction.MenuConfirm)]  // Alt after the Enter does not change it
    public void Fill_AltPressedBeforeEnterInTheSameFrame_MakesItTheFullscreenKeyNotAConfirm(KeyboardKey[] keys, bool alt, HostAction enter)
    {
        var queue = new KeyQueue();
        queue.Fill(keys, alt);
        // The position in the input is also the position in the queue, because Alt presses take a
        // slot too: Enter after LeftAlt is at index 1 in both.
        var index = Array.FindIndex(keys, k => k is KeyboardKey.Enter or KeyboardKey.KpEnter);
        Assert.Equal(enter, queue.Action(index));
        // Counts over the whole frame, so an Enter that asks for fullscreen cannot also confirm a
        // menu through another entry.
        Assert.Equal(enter == HostAction.MenuConfirm ? 1 : 0, queue.CountOf(HostAction.MenuConfirm));
    }
}
