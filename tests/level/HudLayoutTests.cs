using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;
using TrayRunner.Level;
using TrayRunner.Tests.Game;

namespace TrayRunner.Tests.Level;

/// <summary>
/// The HUD as a player sees it on the real street: nothing of it covers the road ahead at any window
/// shape, the stars hang where the meter's fill lights them, and hard levels say so under the label.
/// </summary>
[Collection("Game singletons")]
public sealed class HudLayoutTests : IDisposable
{
    public HudLayoutTests() => AppRestart.Now();

    public void Dispose() => AppRestart.Now();

    private static readonly string[] HudParts =
        ["Level Label", "Label Backdrop", "Hard Level Tag", "Food Meter", "Stars", "Star 0", "Star 1", "Star 2"];

    // The road as drawn: a quad from a few steps ahead of the runner to where the camera stops drawing,
    // across the whole street, with the runner anywhere from kerb to kerb (the camera follows it).
    private static IEnumerable<Vector2[]> RoadAhead(Runtime rt, int w, int h)
    {
        var camera = Camera.FindMain(rt)!;
        var runner = GameManager.instance!.player!.Position;
        var half = LevelTuning.Default.StreetHalfWidth;
        var near = runner.Z + 6f;
        // The street is drawn out to where its depth before the camera reaches the far clip.
        var d0 = camera.WorldToScreenPoint(new Vector3(0f, 0f, runner.Z), w, h).Z;
        var d1 = camera.WorldToScreenPoint(new Vector3(0f, 0f, runner.Z + 1f), w, h).Z;
        var far = runner.Z + (camera.FarClip - d0) / (d1 - d0);
        foreach (var shift in new[] { -half, 0f, half })
        {
            Vector2 At(float x, float z)
            {
                var p = camera.WorldToScreenPoint(new Vector3(x - shift + camera.Node.Position.X, 0f, z), w, h);
                return new Vector2(p.X, p.Y);
            }
            yield return [At(-half, near), At(half, near), At(half, far), At(-half, far)];
        }
    }

    // Two convex shapes overlap unless some edge's normal separates them.
    private static bool Overlaps(Rect r, Vector2[] quad)
    {
        Vector2[] box = [r.Min, new(r.X + r.Width, r.Y), r.Max, new(r.X, r.Y + r.Height)];
        foreach (var shape in new[] { box, quad })
            for (var i = 0; i < shape.Length; i++)
            {
                var e = shape[(i + 1) % shape.Length] - shape[i];
                var n = new Vector2(-e.Y, e.X);
                float a0 = float.MaxValue, a1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
                foreach (var p in box) { var d = Vector2.Dot(n, p); a0 = MathF.Min(a0, d); a1 = MathF.Max(a1, d); }
                foreach (var p in quad) { var d = Vector2.Dot(n, p); b0 = MathF.Min(b0, d); b1 = MathF.Max(b1, d); }
                if (a1 < b0 || b1 < a0) return false;
            }
        return true;
    }

    private static Runtime Play(int w, int h, int levelIndex = 4, int frames = 180)
    {
        var store = new MemorySettingsStore();
        store.SetInt(UIManager.LevelKey, levelIndex);
        var rt = StreetRuntime.Load(new LevelRandom(11), settings: store);
        rt.Screen.Width = w;
        rt.Screen.Height = h;
        // The camera's follow tightens over the first twelve seconds, and looks down more steeply
        // then: the far end of the road climbs higher up the window.
        for (var i = 0; i < frames; i++) rt.Step(1f / 60f);
        return rt;
    }

    [Theory]
    [InlineData(540, 960, 180)]   // portrait, the window's own shape, early in the level
    [InlineData(540, 960, 800)]   // and once the camera's follow has tightened
    [InlineData(1080, 1920, 800)] // a phone-sized portrait
    [InlineData(1000, 1000, 180)] // square
    [InlineData(1000, 1000, 800)]
    [InlineData(1280, 720, 800)]  // landscape
    [InlineData(800, 600, 800)]
    [InlineData(1920, 1080, 800)] // fullscreen
    public void Hud_AnyWindowShape_CoversNoneOfTheRoadAhead(int w, int h, int frames)
    {
        var rt = Play(w, h, frames: frames);
        Assert.True(rt.FindNode("Hard Level Tag")!.ActiveSelf, "level 5 is hard: its tag is part of the HUD checked");
        foreach (var name in HudParts)
        {
            var rect = rt.FindNode(name)!.GetComponent<RectTransform>()!.GetScreenRect(w, h);
            Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= w && rect.Y + rect.Height <= h, $"{name} at {rect} leaves the {w}×{h} window");
            foreach (var road in RoadAhead(rt, w, h))
                Assert.False(Overlaps(rect, road), $"{name} at {rect} covers the road ahead {string.Join(" ", road)} on {w}×{h}");
        }
    }

    [Fact]
    public void Stars_HangUnderThePointOfTheFillWhereEachLights()
    {
        var rt = Play(540, 960);
        var fill = rt.FindNode("Meter Fill")!.GetComponent<RectTransform>()!.GetScreenRect(540, 960);
        for (var k = 0; k < 3; k++)
        {
            var star = rt.FindNode($"Star {k}")!.GetComponent<RectTransform>()!.GetScreenRect(540, 960);
            Assert.Equal(fill.X + fill.Width * UIManager.StarThreshold(k), star.Center.X, 0.5f);
            Assert.True(star.Y >= fill.Y + fill.Height, $"star {k} is not under the meter");
        }
    }

    [Theory]
    [InlineData(0, 72f)]        // "Level 1"
    [InlineData(98, 72f)]       // "Level 99": eight characters still fit
    [InlineData(999998, 48f)]   // "Level 999999": twelve, at two thirds of the size
    public void LevelLabel_LongNumbers_ShrinkToStayInTheirCorner(int levelIndex, float size)
    {
        var store = new MemorySettingsStore();
        store.SetInt(UIManager.LevelKey, levelIndex);
        var rt = StreetRuntime.Load(new LevelRandom(3), settings: store);
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);
        Assert.Equal(size, rt.FindNode("Level Label")!.GetComponent<Text>()!.FontSize, 1e-3f);
    }

    [Theory]
    [InlineData(0, false)]  // "Level 1"
    [InlineData(3, false)]
    [InlineData(4, true)]   // "Level 5"
    [InlineData(5, false)]  // the level after a hard one
    [InlineData(9, true)]
    [InlineData(24, true)]
    public void HardLevelTag_ShownFromTheFirstFrameOnlyOnHardLevels(int levelIndex, bool hard)
    {
        var store = new MemorySettingsStore();
        store.SetInt(UIManager.LevelKey, levelIndex);
        var rt = StreetRuntime.Load(new LevelRandom(3), settings: store);
        rt.Step(1f / 60f);
        Assert.Equal(hard, LevelTuning.IsHard(levelIndex + 1));
        Assert.Equal(hard, rt.FindNode("Hard Level Tag")!.ActiveInHierarchy);
        Assert.Equal("Hard level", rt.FindNode("Hard Level Tag")!.Find("Caption")!.GetComponent<Text>()!.Value);
    }
}
