/*
 * Exercises canvas layout, hit testing and pointer handling of the engine's UI against one small
 * scene built in code. HudFixture builds that scene and keeps its nodes, components and click
 * count; tests that need it make their own, change a property or two, then ask a RectTransform or
 * the event system for the result. Rects are laid out in a 1080x1920 reference area with y growing
 * downwards, while pointer positions are window pixels, so in the default 540x960 window one pixel
 * is two reference units. The expected numbers follow from the sizes in the fixture's constructor
 * and must change with them.
 */
using System.Numerics;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Ui;

/// <summary>A small HUD: a full-screen panel, a top label, a button with a caption, and a star.</summary>
internal sealed class HudFixture
{
    public HudFixture(int width = 540, int height = 960)
    {
        Rt = new TestRuntime();
        Rt.Runtime.Screen.Width = width;
        Rt.Runtime.Screen.Height = height;
        // Build runs the callback before it returns, so the null! properties are set by the time
        // the constructor ends.
        Rt.Build(r =>
        {
            Canvas = r.CreateNode("Canvas");
            Canvas.AddComponent<Canvas>();
            Panel = Child(Canvas, "Panel", rt => rt.Stretch());
            PanelImage = Panel.AddComponent<Image>(i => i.Color = new Rgba(0, 0, 0, 0.3f));
            Label = Child(Panel, "Label", rt => rt.Anchor(new Vector2(0.5f, 0f), new Vector2(600, 100), new Vector2(0, 50)));
            Label.AddComponent<Text>(t => t.Value = "LEVEL 1");
            // Anchored at the bottom centre (540, 1920) and raised by 100, the rect stands on
            // (540, 1820): x 340 to 740, y 1620 to 1820.
            ButtonNode = Child(Panel, "Button", rt => rt.Anchor(new Vector2(0.5f, 1f), new Vector2(400, 200), new Vector2(0, -100)));
            ButtonImage = ButtonNode.AddComponent<Image>();
            Button = ButtonNode.AddComponent<Button>(b => b.OnClick = () => Clicks++);
            Caption = Child(ButtonNode, "Caption", rt => rt.Stretch(20));
            // Makes the caption a hit of its own in front of the button, so a press there also
            // checks that the click reaches the Button on the parent node.
            CaptionImage = Caption.AddComponent<Image>(i => i.RaycastTarget = true);
        });
    }

    public TestRuntime Rt { get; }
    public Node Canvas { get; private set; } = null!;
    public Node Panel { get; private set; } = null!;
    public Image PanelImage { get; private set; } = null!;
    public Node Label { get; private set; } = null!;
    public Node ButtonNode { get; private set; } = null!;
    public Image ButtonImage { get; private set; } = null!;
    public Button Button { get; private set; } = null!;
    public Node Caption { get; private set; } = null!;
    public Image CaptionImage { get; private set; } = null!;
    public int Clicks { get; private set; }

    public EventSystem Events => Rt.Runtime.Events;

    public static Node Child(Node parent, string name, Action<RectTransform> layout)
    {
        var n = parent.CreateChild(name);
        n.AddComponent<RectTransform>(layout);
        return n;
    }
}

public class UiLayoutTests
{
    /// <summary>
    /// The scale is the smaller window-to-reference ratio, and the space left over is split evenly.
    /// For 800x600 that is 600 / 1920 = 0.3125, so the area is 337.5 wide and starts at (800 -
    /// 337.5) / 2 = 231.25.
    /// </summary>
    [Theory]
    // window, expected scale, expected offset of the reference area
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(800, 600, 0.3125f, 231.25f, 0f)]
    [InlineData(1080, 2400, 1f, 0f, 240f)]
    public void Canvas_WindowSize_ScalesUniformlyAndCentres(int w, int h, float scale, float ox, float oy)
    {
        Assert.Equal(scale, Canvas.ScaleFor(w, h), 5);
        Assert.Equal(new Vector2(ox, oy), Canvas.OffsetFor(w, h));
    }

    /// <summary>
    /// The reference rect is the same for both windows; only the mapping to pixels differs. At
    /// 800x600 the left edge is 231.25 + 240 * 0.3125 = 306.25.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 120f, 25f, 300f, 50f)]
    [InlineData(800, 600, 306.25f, 15.625f, 187.5f, 31.25f)]
    public void Label_AnchoredTopCentre_LandsOnScreenAtBothWindowSizes(int w, int h, float x, float y, float width, float height)
    {
        var hud = new HudFixture(w, h);
        var rt = hud.Label.GetComponent<RectTransform>()!;

        Assert.Equal(new Rect(240, 50, 600, 100), rt.ReferenceRect);
        var screen = rt.GetScreenRect(w, h);
        Assert.Equal(x, screen.X, 3);
        Assert.Equal(y, screen.Y, 3);
        Assert.Equal(width, screen.Width, 3);
        Assert.Equal(height, screen.Height, 3);
    }

    [Fact]
    public void Stretch_WithInset_FollowsParentRect()
    {
        var hud = new HudFixture();

        Assert.Equal(new Rect(340, 1620, 400, 200), hud.ButtonNode.GetComponent<RectTransform>()!.ReferenceRect);
        // The inset of 20 comes off all four sides, so 400x200 becomes 360x160.
        Assert.Equal(new Rect(360, 1640, 360, 160), hud.Caption.GetComponent<RectTransform>()!.ReferenceRect);
    }

    [Fact]
    public void Scale_OnParent_ShrinksItAndChildrenAboutItsPivot()
    {
        var hud = new HudFixture();
        hud.ButtonNode.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        // The button's pivot is its bottom centre (540, 1820).
        Assert.Equal(new Rect(440, 1720, 200, 100), hud.ButtonNode.GetComponent<RectTransform>()!.ReferenceRect);
        // The child shrinks about the button's pivot, not its own: 540 + (360 - 540) * 0.5 = 450
        // and 1820 + (1640 - 1820) * 0.5 = 1730.
        Assert.Equal(new Rect(450, 1730, 180, 80), hud.Caption.GetComponent<RectTransform>()!.ReferenceRect);
        // LayoutRect leaves the scale out, so it keeps the unscaled numbers.
        Assert.Equal(new Rect(360, 1640, 360, 160), hud.Caption.GetComponent<RectTransform>()!.LayoutRect);
    }

    /// <summary>
    /// NaN needs handling of its own, because Math.Clamp would pass it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountAndSliderValue_AnyInput_ClampTo01(float given, float expected)
    {
        var image = new Image { FillAmount = given };
        var slider = new Slider { Value = given };

        Assert.Equal(expected, image.FillAmount);
        Assert.Equal(expected, slider.Value);
        Assert.Equal(100f * expected, image.FilledRect(new Rect(10, 0, 100, 20)).Width, 4);
        Assert.Equal(10f + 100f * expected, slider.HandleCenter(new Rect(10, 0, 100, 20)).X, 4);
    }

    [Fact]
    public void SetFromPointer_AcrossTrack_SetsClampedValueAndReports()
    {
        var reported = new List<float>();
        var slider = new Slider { OnValueChanged = reported.Add };
        var track = new Rect(100, 0, 200, 20);

        // 150 gives (150 - 100) / 200 = 0.25, and 500 gives 2, clamped to 1. The repeated call
        // leaves the value at 1 and reports nothing, hence two entries from three calls.
        slider.SetFromPointer(150, track);
        slider.SetFromPointer(500, track);
        slider.SetFromPointer(500, track);

        Assert.Equal([0.25f, 1f], reported);
    }
}

public class UiEventSystemTests
{
    /// <summary>
    /// Scratch list shared by several tests. This relies on RaycastAll replacing the contents
    /// rather than appending, and on xUnit running the tests of one class one after another.
    /// </summary>
    private static readonly List<Component> Hits = new();

    [Fact]
    public void RaycastAll_OverButton_ListsTopmostFirst()
    {
        var hud = new HudFixture();
        var hits = new List<Component>();

        // Screen point inside the caption (540x960 window: scale 0.5).
        hud.Events.RaycastAll(new Vector2(270, 860), hits);

        // Children come before their parents, and one node can give two hits: the button's Image
        // and its Button are listed separately.
        Assert.Equal<Component>([hud.CaptionImage, hud.ButtonImage, hud.Button, hud.PanelImage], hits);
    }

    [Fact]
    public void RaycastAll_InactiveOrNonTargetElements_AreLeftOut()
    {
        var hud = new HudFixture();
        var hits = new List<Component>();
        hud.Caption.SetActive(false);
        hud.ButtonImage.RaycastTarget = false;
        hud.Button.Interactable = false;

        hud.Events.RaycastAll(new Vector2(270, 860), hits);

        Assert.Equal<Component>([hud.PanelImage], hits);
    }

    [Fact]
    public void RaycastAll_OverLabelOnly_SkipsTextAndFindsPanel()
    {
        var hud = new HudFixture();
        var hits = new List<Component>();

        // Maps to (540, 100), inside the label's rect, so its Text is under the pointer and still
        // gives no hit.
        hud.Events.RaycastAll(new Vector2(270, 50), hits);

        Assert.Equal<Component>([hud.PanelImage], hits);
        Assert.False(hud.Events.IsPointerOverUI(new Vector2(-10, 50)));
    }

    // The drag-start check answers as the full hit test would, without laying out every rect.
    [Theory]
    [InlineData("as built")]
    [InlineData("panel not a target")]
    [InlineData("canvas off")]
    [InlineData("inner canvas off")]
    [InlineData("outer canvas off, inner on")]
    [InlineData("button rect off")]
    [InlineData("only the button")]
    [InlineData("button popped to zero")]
    [InlineData("panel image off")]
    public void IsPointerOverUI_AnyLayout_AgreesWithRaycastAll(string layout)
    {
        var hud = new HudFixture();
        // "as built" matches no case and leaves the HUD unchanged; a new layout name needs its own
        // case to have any effect.
        switch (layout)
        {
            case "panel not a target": hud.PanelImage.RaycastTarget = false; break;
            case "canvas off": hud.Canvas.GetComponent<Canvas>()!.Enabled = false; break;
            // Everything that can be hit lies under the panel, and the last assertion still
            // expects hits here, so a disabled nested canvas must not hide all that is below it.
            case "inner canvas off": hud.Rt.Build(_ => hud.Panel.AddComponent<Canvas>(c => c.Enabled = false)); break;
            case "outer canvas off, inner on":
                hud.Rt.Build(_ => hud.Panel.AddComponent<Canvas>());
                hud.Canvas.GetComponent<Canvas>()!.Enabled = false;
                break;
            case "button rect off": hud.ButtonNode.GetComponent<RectTransform>()!.Enabled = false; break;
            // Leaves the interactable Button as the only possible hit, with no image to stand in
            // for it.
            case "only the button":
                hud.PanelImage.RaycastTarget = false;
                hud.ButtonImage.RaycastTarget = false;
                hud.Caption.SetActive(false);
                break;
            case "button popped to zero": hud.ButtonNode.LocalScale = Vector3.Zero; break;
            case "panel image off": hud.PanelImage.Enabled = false; break;
        }
        var agreed = 0;
        var over = 0;
        // The grid runs 20 pixels past each window edge, so points outside are compared too: 30 x
        // 51 = 1530 in all.
        for (var x = -20f; x <= 560f; x += 20f)
            for (var y = -20f; y <= 980f; y += 20f)
            {
                var p = new Vector2(x, y);
                hud.Events.RaycastAll(p, Hits);
                var expected = Hits.Count > 0;
                Assert.True(expected == hud.Events.IsPointerOverUI(p), $"{layout} at {p}: hit test says {expected}");
                agreed++;
                if (expected) over++;
            }
        Assert.True(agreed > 100);
        // Each layout leaves something under the pointer somewhere, except those that hide it all.
        Assert.Equal(layout is "canvas off" or "outer canvas off, inner on" ? 0 : 1, Math.Sign(over));
    }

    [Theory]
    // press at, release at, clicks expected
    [InlineData(270f, 860f, 270f, 860f, 1)]
    [InlineData(270f, 860f, 270f, 300f, 0)]
    [InlineData(270f, 300f, 270f, 860f, 0)]
    public void ProcessPointer_PressAndRelease_ClicksOnlyOverTheSameButton(float px, float py, float rx, float ry, int clicks)
    {
        var hud = new HudFixture();

        hud.Events.ProcessPointer(new Vector2(px, py), down: true);
        // Moves the held pointer to the release point first, so a drag arrives as a held step
        // followed by a release.
        hud.Events.ProcessPointer(new Vector2(rx, ry), down: true);
        hud.Events.ProcessPointer(new Vector2(rx, ry), down: false);

        Assert.Equal(clicks, hud.Clicks);
        // The pressed flag has to clear even when the release lands away from the button.
        Assert.False(hud.Button.IsPressed);
    }

    [Fact]
    public void ProcessPointer_HoverAndPress_ChangeTheButtonsLook()
    {
        var hud = new HudFixture();

        hud.Events.ProcessPointer(new Vector2(270, 860), down: false);
        Assert.Equal(ButtonState.Hovered, hud.Button.State);
        hud.Events.ProcessPointer(new Vector2(270, 860), down: true);
        Assert.Equal(ButtonState.Pressed, hud.Button.State);
        Assert.Equal(hud.Button.PressedTint, hud.Button.CurrentTint);
        // Only the panel is at this point, so the pressed look ends although the pointer is still
        // down.
        hud.Events.ProcessPointer(new Vector2(270, 100), down: true);
        Assert.Equal(ButtonState.Normal, hud.Button.State);
    }

    [Fact]
    public void RaycastAll_PoppedToZeroScale_HidesElement()
    {
        var hud = new HudFixture();
        hud.ButtonNode.LocalScale = Vector3.Zero;

        hud.Events.RaycastAll(new Vector2(270, 860), Hits);

        // The caption goes too, since it inherits the button's zero scale.
        Assert.Equal<Component>([hud.PanelImage], Hits);
    }

    [Fact]
    public void FindRoots_SortOrder_DrawsHigherCanvasLaterAndOnTop()
    {
        var hud = new HudFixture();
        Image overlay = null!;
        hud.Rt.Build(r =>
        {
            var top = r.CreateNode("Overlay");
            top.AddComponent<Canvas>(c => c.SortOrder = 5);
            overlay = HudFixture.Child(top, "Shade", rt => rt.Stretch()).AddComponent<Image>();
        });
        // The overlay was created later but has the lower order, 5 against 10, so creation order
        // cannot explain the result.
        hud.Canvas.GetComponent<Canvas>()!.SortOrder = 10;

        hud.Events.RaycastAll(new Vector2(270, 860), Hits);

        Assert.Same(hud.CaptionImage, Hits[0]);
        // The overlay fills the screen and is still hit, but last, behind even the HUD's panel.
        Assert.Same(overlay, Hits[^1]);
    }
}
