/*
 * Loads the street at several window shapes, steps it one frame, and compares the hint panel with
 * the runner's feet in window pixels. The runner is reached through a static instance, so the
 * class joins a collection whose tests xUnit does not run in parallel.
 */
using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Desktop;

/// <summary>The held start's hint lies under the runner's feet, on the near road where the level puts nothing.</summary>
[Collection("Game singletons")]
public class HintPlacementTests
{
    [Theory]
    [InlineData(540, 960)]     // the window as it opens
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]    // landscape
    [InlineData(1920, 1080)]   // a fullscreen monitor
    [InlineData(800, 600)]
    [InlineData(1000, 1000)]   // square
    public void Hint_AtWindowShape_SitsBelowTheRunnersFeetAndInsideTheWindow(int width, int height)
    {
        var rt = StreetRuntime.Load(new SeededRandom(1));
        rt.Screen.Width = width;
        rt.Screen.Height = height;
        rt.Step(1f / 60f);

        var camera = Camera.FindMain(rt)!;
        var runner = GameManager.instance!.player!;
        var feet = camera.WorldToScreenPoint(runner.Position, width, height);
        // The panel rectangle is in canvas units; offset plus unit times scale turns each edge
        // into pixels, comparable with the projected feet.
        var s = Canvas.ScaleFor(width, height);
        var o = Canvas.OffsetFor(width, height);
        var panel = FirstRunHint.PanelRect;
        var top = o.Y + panel.Y * s;
        var bottom = o.Y + (panel.Y + panel.Height) * s;
        var left = o.X + panel.X * s;
        var right = o.X + (panel.X + panel.Width) * s;

        // Screen y grows downwards, so a larger top means lower in the window.
        Assert.True(top > feet.Y, $"the hint's top {top:F0} px is above the runner's feet at {feet.Y:F0} px");
        Assert.InRange(bottom, top, height);
        Assert.True(left >= 0 && right <= width, $"the hint spans {left:F0}..{right:F0} px of a {width} px window");
        Assert.InRange(feet.X, left, right);
    }
}
