/*
 * Checks the pause menu's geometry and the stick's steering curve as plain calculations, with no
 * window opened. Rows are laid out in canvas units, and the same view turns a pointer position
 * back into a row, a volume or a steering percent.
 */
using System.Numerics;
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public class MenuLayoutTests
{
    [Fact]
    public void Rows_EveryItem_InsideTheCanvasInOrderWithoutOverlapAndFoundByTheirCentres()
    {
        // Starting from 0 with a strict comparison, the first row must lie below the top edge and
        // later rows may not even touch.
        var previousBottom = 0f;
        for (var i = 0; i < PauseMenu.ItemCount; i++)
        {
            var item = (MenuItem)i;
            var row = PauseMenuView.RowRect(item);
            Assert.True(row.Y > previousBottom, $"{item} overlaps the row above");
            Assert.True(row.X >= 0 && row.X + row.Width <= Canvas.ReferenceWidth && row.Y + row.Height <= Canvas.ReferenceHeight, $"{item} leaves the canvas");
            Assert.Equal(item, PauseMenuView.RowAt(row.Center));
            previousBottom = row.Y + row.Height;
        }
        Assert.Null(PauseMenuView.RowAt(new Vector2(Canvas.ReferenceWidth / 2f, 5f)));
    }

    [Theory]
    [InlineData(-1000f, 0)]
    [InlineData(5000f, 100)]
    public void VolumeAt_PastEitherEndOfTheTrack_ClampsToSilentOrFull(float x, int volume) =>
        Assert.Equal(volume, PauseMenuView.VolumeAt(MenuItem.MusicVolume, x));

    [Theory]
    [InlineData(-1000f, SteeringSensitivity.MinPercent)]
    [InlineData(5000f, SteeringSensitivity.MaxPercent)]
    public void SteeringAt_PastEitherEndOfTheTrack_ClampsToTheRange(float x, int percent) =>
        Assert.Equal(percent, PauseMenuView.SteeringAt(x));

    [Fact]
    public void VolumeAt_AlongTheTrack_RisesSteadily()
    {
        var row = PauseMenuView.RowRect(MenuItem.MusicVolume);
        // Below any volume, so a first sample of 0 passes.
        var last = -1;
        for (var x = row.X; x <= row.X + row.Width; x += 10f)
        {
            var v = PauseMenuView.VolumeAt(MenuItem.MusicVolume, x);
            Assert.True(v >= last, $"volume fell from {last} to {v} at x {x}");
            last = v;
        }
        // The last sample can fall almost 10 units short of the row's right edge, so the track
        // must reach full volume before that.
        Assert.Equal(100, last);
    }

    /// <summary>
    /// Past a dead zone of 0.2 the rest is stretched over the full range: 0.6 gives (0.6 − 0.2) /
    /// 0.8 = 0.5. Hence 0.2 itself gives 0, with no jump.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.19f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1.3f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void StickSteer_Axis_ZeroInDeadZoneThenRisesWithoutAJump(float axis, float steer) =>
        Assert.Equal(steer, GamepadInput.StickSteer(axis), 3);
}
