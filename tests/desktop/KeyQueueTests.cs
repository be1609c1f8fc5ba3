using Raylib_cs;
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class KeyQueueTests
{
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

        var actions = new HostAction[queue.Count];
        for (var i = 0; i < queue.Count; i++)
        {
            actions[i] = queue.Action(i);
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

        queue.Fill([KeyboardKey.P], alt: false);

        Assert.Equal(0, queue.CountOf(HostAction.Screenshot));
        Assert.Equal(1, queue.CountOf(HostAction.Pause));
    }

    [Fact]
    public void Fill_MorePressesThanRoom_KeepsTheFirstOnesAndDoesNotThrow()
    {
        var many = new KeyboardKey[100];
        Array.Fill(many, KeyboardKey.P);
        var queue = new KeyQueue();

        queue.Fill(many, alt: false);

        Assert.InRange(queue.Count, 16, 100);
        Assert.Equal(queue.Count, queue.CountOf(HostAction.Pause));
    }

    [Theory]
    // held right, held left, keys queued since the last frame → steering direction
    [InlineData(true, false, new KeyboardKey[0], 1)]
    [InlineData(false, true, new KeyboardKey[0], -1)]
    [InlineData(true, true, new[] { KeyboardKey.D }, 0)]            // both held cancel, whatever was tapped
    [InlineData(false, false, new KeyboardKey[0], 0)]
    [InlineData(false, false, new[] { KeyboardKey.D }, 1)]          // a tap too quick to be seen held
    [InlineData(false, false, new[] { KeyboardKey.Left }, -1)]
    [InlineData(false, false, new[] { KeyboardKey.D, KeyboardKey.A }, -1)] // the later tap wins
    [InlineData(false, false, new[] { KeyboardKey.P, KeyboardKey.F12 }, 0)]
    [InlineData(true, false, new[] { KeyboardKey.A }, 1)]           // a held key beats a tap
    public void SteerDirection_HeldAndTappedKeys_SteerLikeAHeldKeyForOneFrame(bool right, bool left, KeyboardKey[] tapped, int expected)
    {
        var queue = new KeyQueue();
        queue.Fill(tapped, alt: false);
        Assert.Equal(expected, DesktopInput.SteerDirection(right, left, queue));
    }
}
