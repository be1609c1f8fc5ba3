using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Level;

namespace TrayRunner.Tests.Level;

public class DragSteerTests
{
    [Theory]
    // replace?, the steering drag → the first finger's movement afterwards
    [InlineData(true, 5f, 5f)]   // direct steering: the aim's drag stands in for the pointer's own
    [InlineData(false, 5f, 8f)]  // keys or pad under a held finger: their drag joins the finger's
    [InlineData(false, -3f, 0f)]
    public void FingerDrag_KeepsTheFingerAndItsUpDown_SetsOrAddsTheSidewaysDrag(bool replace, float pixels, float expectedX)
    {
        var snapshot = new InputSnapshot();
        snapshot.AddTouch(new Touch(4, new Vector2(100f, 700f), new Vector2(3f, 2f)));
        snapshot.AddTouch(new Touch(9, new Vector2(400f, 700f), new Vector2(-7f, 0f)));

        if (replace) DragSteer.ReplaceFingerDrag(snapshot, pixels);
        else DragSteer.AddToFingerDrag(snapshot, pixels);

        Assert.Equal(1, snapshot.TouchCount);
        Assert.Equal(new Touch(4, new Vector2(100f, 700f), new Vector2(expectedX, 2f)), snapshot.GetTouch(0));
    }
}
