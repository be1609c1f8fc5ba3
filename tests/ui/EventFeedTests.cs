/*
 * Feeds pointer states through the runtime's input source and counts the clicks that reach a
 * button. In each step the runtime calls Capture on the source, and its event system works out
 * hover, press and click from the snapshot. PointerScript plays a fixed list, one state per frame,
 * while HeldPointer repeats whatever the test last set, for tests that change the scene between
 * steps. Beyond plain taps, the tests cover the order of click and component update, a scene load
 * during a press, and a button hidden around one.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Ui;

/// <summary>The runtime feeds each frame's pointer to its event system, whatever the input source.</summary>
public class EventFeedTests
{
    /// <summary>One pointer state per frame: position and whether it is down (and whether keys drive it).</summary>
    private sealed class PointerScript(params (Vector2 At, bool Down, bool FromKeys)[] frames) : IInputSource
    {
        private int _next;

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            snapshot.Clear();
            // Past the end of the script the snapshot stays as Clear left it, so a test may step
            // more frames than it scripted.
            if (_next >= frames.Length) return;
            var (at, down, keys) = frames[_next++];
            snapshot.PointerPosition = at;
            snapshot.PointerDown = down;
            snapshot.PointerFromKeys = keys;
        }
    }

    /// <summary>Notes, in its per-frame step, how many clicks had happened by then.</summary>
    private sealed class ClickWatcher : Component
    {
        /// <summary>
        /// A delegate, not a number, so that each update reads the count as it stands at that
        /// moment.
        /// </summary>
        public Func<int> Clicks = () => 0;
        public readonly List<int> SeenPerFrame = new();

        protected override void OnUpdate() => SeenPerFrame.Add(Clicks());
    }

    /// <summary>
    /// OnButton must lie inside the button of HudFixture and OffButton outside it; moving that
    /// button means changing these.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 860);
    private static readonly Vector2 OffButton = new(20, 20);

    /// <summary>
    /// A click needs both the press and the release on the button, however long it is held. A
    /// pointer driven by keys does not click, even at the same spot.
    /// </summary>
    public static TheoryData<string, (Vector2, bool, bool)[], int> Presses => new()
    {
        { "down and up on the button", [(OnButton, true, false), (OnButton, false, false)], 1 },
        { "down on it, up elsewhere", [(OnButton, true, false), (OffButton, false, false)], 0 },
        { "down elsewhere, up on it", [(OffButton, true, false), (OnButton, false, false)], 0 },
        { "held over three frames", [(OnButton, true, false), (OnButton, true, false), (OnButton, true, false), (OnButton, false, false)], 1 },
        { "two taps", [(OnButton, true, false), (OnButton, false, false), (OnButton, true, false), (OnButton, false, false)], 2 },
        { "a steering key's pointer", [(OnButton, true, true), (OnButton, false, true)], 0 },
        { "never up", [(OnButton, true, false), (OnButton, true, false)], 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Pointer_FromTheInputSource_ClicksThroughTheStepsInputPhase(string _, (Vector2, bool, bool)[] frames, int clicks)
    {
        var hud = new HudFixture();
        hud.Rt.Runtime.InputSource = new PointerScript(frames);
        hud.Rt.Step(frames.Length);
        Assert.Equal(clicks, hud.Clicks);
    }

    [Fact]
    public void Click_FiresBeforeTheComponentsStepOfTheSameFrame()
    {
        var hud = new HudFixture();
        ClickWatcher watcher = null!;
        hud.Rt.Build(r => watcher = r.CreateNode("Watcher").AddComponent<ClickWatcher>(w => w.Clicks = () => hud.Clicks));
        hud.Rt.Runtime.InputSource = new PointerScript((OnButton, true, false), (OnButton, false, false));

        // If clicks were handled after the components' updates, the list would read 0, 0, 1.
        hud.Rt.Step(3);

        // First frame: pressed, no click yet; second frame: released, and its step already sees the click.
        Assert.Equal([0, 1, 1], watcher.SeenPerFrame);
    }

    [Fact]
    public void Press_ThenSceneLoad_DoesNotClickTheNewScenesButtonOnRelease()
    {
        var clicks = 0;
        // Serves as both scenes, so B has a button at the same place as A's, and a click in either
        // raises the one counter.
        void Scene(Runtime r)
        {
            r.Screen.Width = 540;
            r.Screen.Height = 960;
            var canvas = r.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            var b = HudFixture.Child(canvas, "Button", rt => rt.Stretch());
            b.AddComponent<Image>();
            b.AddComponent<Button>(x => x.OnClick = () => clicks++);
        }
        var rt = Runtime.Create(new RuntimeOptions
        {
            Scenes = [new SceneDefinition("A", Scene), new SceneDefinition("B", Scene)],
            Input = new PointerScript((OnButton, true, false), (OnButton, true, false), (OnButton, false, false)),
        });
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        // Requested between steps with the pointer still down. The second frame holds it and the
        // third releases it over B's button, which never received the press.
        rt.Scenes.LoadScene(1);
        rt.Step(1f / 60f);
        rt.Step(1f / 60f);

        Assert.Equal(0, clicks);
    }

    /// <summary>One pointer state per frame, set by the test between steps.</summary>
    private sealed class HeldPointer : IInputSource
    {
        public Vector2 At;
        public bool Down;

        public void Capture(InputSnapshot snapshot, Runtime runtime)
        {
            snapshot.Clear();
            snapshot.PointerPosition = At;
            snapshot.PointerDown = Down;
        }
    }

    // The button disappears and comes back under a pointer: with no control on screen the pointer
    // meets nothing, exactly as when the hit test finds nothing under it.
    public static TheoryData<string, int> HiddenButton => new()
    {
        { "pressed, hidden, released", 0 },
        { "pressed while hidden, shown, released", 0 },
        { "hidden, shown, tapped", 1 },
    };

    [Theory]
    [MemberData(nameof(HiddenButton))]
    public void Pointer_ButtonHiddenAndShownAroundAPress_ClicksOnlyAPressThatBeganOnIt(string sequence, int clicks)
    {
        var hud = new HudFixture();
        var pointer = new HeldPointer { At = OnButton };
        hud.Rt.Runtime.InputSource = pointer;
        // One frame with the pointer up, to show that it really is over the button; otherwise the
        // cases expecting no click would prove nothing.
        hud.Rt.Step();
        Assert.True(hud.Button.IsHovered);

        switch (sequence)
        {
            case "pressed, hidden, released":
                pointer.Down = true;
                hud.Rt.Step();
                hud.ButtonNode.SetActive(false);
                pointer.Down = false;
                hud.Rt.Step();
                // The pointer has not moved, so hiding the button is what must clear both states;
                // a press kept here could turn into a click later.
                Assert.False(hud.Button.IsPressed);
                Assert.False(hud.Button.IsHovered);
                hud.ButtonNode.SetActive(true);
                hud.Rt.Step();
                break;
            case "pressed while hidden, shown, released":
                hud.ButtonNode.SetActive(false);
                hud.Rt.Step();
                Assert.False(hud.Button.IsHovered);
                // This press begins with no button to meet, so the release over the button shown
                // again must not count.
                pointer.Down = true;
                hud.Rt.Step();
                hud.ButtonNode.SetActive(true);
                pointer.Down = false;
                hud.Rt.Step();
                break;
            case "hidden, shown, tapped":
                hud.ButtonNode.SetActive(false);
                // Two frames without the button, then a normal tap: having been hidden must not
                // keep it from working afterwards.
                hud.Rt.Step(2);
                hud.ButtonNode.SetActive(true);
                pointer.Down = true;
                hud.Rt.Step();
                pointer.Down = false;
                hud.Rt.Step();
                break;
        }

        Assert.Equal(clicks, hud.Clicks);
        // Each sequence ends with the button shown under the unmoved pointer, so hover must have
        // come back without any movement.
        Assert.True(hud.Button.IsHovered);
    }
}
