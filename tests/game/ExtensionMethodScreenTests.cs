/*
 * Checks the scaling of screen positions to a reference size, the test for the pointer being over
 * the interface, and the runner's use of it to ignore drags begun on a panel. PointerScene builds
 * a canvas with an image and a label, plus a Probe that asks the question during its update, while
 * the scene is running. Scripted input supplies the pointer frame by frame, so the order of the
 * script and the number of steps must match.
 */
using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

[Collection("Game singletons")]
public class ExtensionMethodScreenTests
{
    /// <summary>Asks, in its per-frame step, whether the pointer is over the interface.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Gets one entry per update, so comparing the whole list also checks how many frames ran.
        /// </summary>
        public readonly List<bool> Answers = new();
        protected override void OnUpdate() => Answers.Add(ExtensionMethod.IsPointerOverUIObject());
    }

    [Theory]
    // aspect, expected factor on a 540 × 960 screen with a 1080 × 1920 reference: 2 either way, so
    // use a 1080 × 1920 reference on a 540 × 640 screen: width ratio 2, height ratio 3.
    [InlineData(0f, 2f)]
    [InlineData(-1f, 2f)]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 3f)]
    [InlineData(4f, 3f)]
    public void ScaledScreenPos_Aspect_BlendsWidthAndHeightRatios(float aspect, float factor)
    {
        // The ratios are 1080 / 540 = 2 and 1920 / 640 = 3; an aspect of 0.5 gives 2.5. Aspects
        // outside 0..1 are clamped, so -1 gives 2 and 4 gives 3. The z of 99 plays no part in the
        // expected result.
        var screen = new ScreenInfo { Width = 540, Height = 640 };

        var scaled = ExtensionMethod.ScaledScreenPos(new Vector3(10, -4, 99), new Vector2(1080, 1920), aspect, screen);

        Assert.Equal(10 * factor, scaled.X, 1e-4f);
        Assert.Equal(-4 * factor, scaled.Y, 1e-4f);
    }

    [Fact]
    public void ScaledScreenPos_NoScreenGiven_UsesTheRunningScenes()
    {
        // Both ratios are 4 here, so the result shows which screen was used whatever the blend.
        var rt = Runtime.Create(new RuntimeOptions { Screen = new ScreenInfo { Width = 270, Height = 480 } });
        var scaled = Vector2.Zero;

        rt.Build(_ => scaled = ExtensionMethod.ScaledScreenPos(new Vector3(1, 1, 0), new Vector2(1080, 1920), 0f));

        Assert.Equal(new Vector2(4, 4), scaled);
    }

    // A 1080 × 1920 screen with a 400 × 200 image centred at (540, 400) and a label at (540, 1000).
    private static (Runtime Rt, Probe Probe, Image Image) PointerScene(PointerScript input)
    {
        var rt = Runtime.Create(new RuntimeOptions { Input = input });
        Probe probe = null!;
        Image image = null!;
        rt.Build(r =>
        {
            var canvas = r.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = canvas.CreateChild("Panel");
            // The image covers x from 340 to 740 and y from 300 to 500; the pointer cases below
            // are chosen around these edges.
            panel.AddComponent<RectTransform>(t => t.Anchor(Vector2.Zero, new Vector2(400, 200), new Vector2(540, 400), new Vector2(0.5f)));
            image = panel.AddComponent<Image>();
            var label = canvas.CreateChild("Label");
            label.AddComponent<RectTransform>(t => t.Anchor(Vector2.Zero, new Vector2(400, 200), new Vector2(540, 1000), new Vector2(0.5f)));
            // The label has the same size but only a Text, and a pointer at its centre is expected
            // not to count as over the interface.
            label.AddComponent<Text>(t => t.Value = "hello");
            probe = r.CreateNode("Probe").AddComponent<Probe>();
        });
        return (rt, probe, image);
    }

    [Theory]
    // pointer, over the interface
    [InlineData(540f, 400f, true)]
    [InlineData(341f, 301f, true)]
    [InlineData(339f, 400f, false)]
    [InlineData(540f, 1000f, false)]
    [InlineData(0f, 0f, false)]
    public void IsPointerOverUIObject_Pointer_TrueOverAGraphicThatCatchesIt(float x, float y, bool over)
    {
        // (341, 301) is one unit inside the image's corner and (339, 400) one unit outside its
        // left edge.
        var input = new PointerScript().Frame(new Vector2(x, y), down: false);
        var (rt, probe, _) = PointerScene(input);

        rt.Step(1f / 60f);

        Assert.Equal([over], probe.Answers);
    }

    [Fact]
    public void IsPointerOverUIObject_GraphicLetsThePointerThrough_IsFalse()
    {
        var input = new PointerScript().Frame(new Vector2(540, 400), down: true).Frame(new Vector2(540, 400), down: true);
        var (rt, probe, image) = PointerScene(input);

        rt.Step(1f / 60f);
        // Switched off between two frames with the same pointer, so the flag must be read again
        // for each question rather than remembered.
        image.RaycastTarget = false;
        rt.Step(1f / 60f);

        Assert.Equal([true, false], probe.Answers);
    }

    [Fact]
    public void IsPointerOverUIObject_OutsideAnyScene_FailsClearly()
    {
        var e = Assert.Throws<InvalidOperationException>(() => ExtensionMethod.IsPointerOverUIObject());

        Assert.Contains("IsPointerOverUIObject", e.Message);
    }

    [Fact]
    public void Runner_DragStartingOnTheInterface_DoesNotSteerUntilReleased()
    {
        // Down on the panel and dragged right, released, then down on the street and dragged right.
        var over = new Vector2(540, 400);
        var street = new Vector2(540, 1400);
        // The second position, (580, 400), is still on the panel; the third frame is the first one
        // off it. The empty frame ends that drag, so the fifth frame counts as a new one.
        var input = new DragScript()
            .Drag(over, 40f).Drag(over + new Vector2(40, 0), 40f).Drag(street, 40f)
            .Up()
            .Drag(street, 40f);
        var level = RunnerLevel.Create(input: input, more: r =>
        {
            var canvas = r.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = canvas.CreateChild("Panel");
            panel.AddComponent<RectTransform>(t => t.Anchor(Vector2.Zero, new Vector2(400, 200), over, new Vector2(0.5f)));
            panel.AddComponent<Image>();
        });

        level.Rt.Step(1);
        Assert.Equal(0f, level.Runner.horAcc);
        // Even once the finger has left the panel, that drag is the panel's.
        level.Rt.Step(2);
        Assert.Equal(0f, level.Runner.horAcc);

        // Plays the release and then the new drag, the first that begins away from the panel and
        // so may steer.
        level.Rt.Step(2);
        Assert.True(level.Runner.horAcc > 0.5f, $"steering {level.Runner.horAcc}");
    }

    /// <summary>Per frame: one finger at a position, dragged by dx; or no finger.</summary>
    private sealed class DragScript : IInputSource
    {
        /// <summary>
        /// A null entry is a frame without a finger, which is how a script ends one drag before the
        /// next.
        /// </summary>
        private readonly Queue<(Vector2 At, float Dx)?> _frames = new();

        public DragScript Drag(Vector2 at, float dx)
        {
            _frames.Enqueue((at, dx));
            return this;
        }

        public DragScript Up()
        {
            _frames.Enqueue(null);
            return this;
        }

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            // Must come before the early return, or a frame without a finger would keep the
            // previous frame's touch.
            snapshot.Clear();
            // An exhausted queue leaves f null, so running past the end of the script acts like a
            // released finger.
            if (!_frames.TryDequeue(out var f) || f is not { } frame) return;
            snapshot.PointerPosition = frame.At;
            snapshot.PointerDown = true;
            snapshot.AddTouch(new Touch(0, frame.At, new Vector2(frame.Dx, 0)));
        }
    }
}
