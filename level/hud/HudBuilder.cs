using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The level's HUD: the level label (with "Hard level" under it on a hard level) in the top left
/// corner, the food meter with its pass mark and the three stars under it in the top right, number
/// pop-ups flying from the gates to the meter, and the two result panels ("Level complete" with Next, "Try again" with Retry) hidden in
/// the middle. Also starts the level's random draws, since the HUD is what knows the level number.
/// </summary>
public static class HudBuilder
{
    /// <summary>Star colour when unlit: a dim socket that still reads against the street.</summary>
    public static readonly Rgba StarUnlit = Palette.Hud.StarUnlit;

    /// <summary>Star colour when lit.</summary>
    public static readonly Rgba StarLit = Palette.Hud.StarLit;

    private static readonly Rgba Ink = Palette.Hud.Ink;
    private static readonly Rgba PanelColor = Palette.Hud.Panel;
    private static readonly Rgba NextColor = Palette.Hud.Next;
    private static readonly Rgba RetryColor = Palette.Hud.Retry;
    private static readonly Rgba NextInk = Palette.Hud.NextInk;
    private static readonly Rgba RetryInk = Palette.Hud.RetryInk;
    private static readonly Rgba Shade = Palette.Hud.PanelShade;
    private static readonly Rgba HardColor = Palette.Hud.HardTag;

    /// <summary>Left and right margin of the top corners, in layout units.</summary>
    public const float Margin = 24f;

    /// <summary>Width of the food meter (and of the star row under it), in layout units.</summary>
    public const float MeterWidth = 340f;

    // The meter's fill is inset this far from its frame on every side.
    private const float FillInset = 8f;

    /// <summary>Authors the HUD into <paramref name="rt"/>; returns the HUD component.</summary>
    public static UIManager Build(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);

        var canvasNode = rt.CreateNode("HUD");
        canvasNode.AddComponent<Canvas>(c => c.SortOrder = 10);
        var root = canvasNode.CreateChild("Safe Area");
        root.AddComponent<RectTransform>();
        root.AddComponent<HudLayout>();

        // First, so the label, the meter and the stars stay bright over the dimmed street. It covers
        // the whole window from the first frame of its pop and only its shade grows in.
        var background = root.CreateChild("Result Background");
        background.AddComponent<RectTransform>(r => r.Stretch(-4));
        // Clear until its pop begins: the frame it is switched on it is drawn before its shade is set.
        background.AddComponent<Image>(i => i.Color = Shade with { A = 0f });
        background.AddComponent<ResultShade>(s => s.shade = Shade);
        background.SetActive(false);

        // The road runs up the middle of the window to the horizon, so the HUD keeps to the two top
        // corners: the level on the left, the meter and its stars on the right.
        var pill = Ui(root, "Label Backdrop", Vector2.Zero, new Vector2(372, 96), new Vector2(Margin - 4, 16));
        pill.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 48;
            i.Color = Palette.Hud.LabelBackdrop;
            i.RaycastTarget = false;
        });
        var label = Ui(root, "Level Label", Vector2.Zero, new Vector2(372, 110), new Vector2(Margin - 4, 9));
        var labelText = label.AddComponent<Text>(t =>
        {
            t.Value = "Level 1";
            t.FontSize = 72;
            t.ShadowColor = Palette.Hud.LabelShadow;
        });
        label.AddComponent<LabelFit>(f => f.FitChars = 8);
        BuildHardTag(root);

        var meter = BuildMeter(root);
        var stars = BuildStars(root);

        var ui = canvasNode.AddComponent<UIManager>();
        var won = BuildPanel(root, "Level Complete", "Level complete", "Next", NextColor, won: true, ui.NextStage);
        var lost = BuildPanel(root, "Try Again", "Try again", "Retry", RetryColor, won: false, ui.ReloadStage);
        // After the panels, so it falls over them and across the whole window.
        won.GetComponent<ResultCountUp>()!.confetti = Confetti.Build(root);
        GatePopups.Build(root, meter);

        ui.stars = stars;
        ui.starCol = [StarUnlit, StarLit];
        ui.levelStatusBG = background;
        ui.foodMeter = meter;
        ui.levelStatus = [won, lost];
        ui.levelNoText = labelText;
        ui.levelPop = 2.5f;
        ui.starPop = 3f;
        ui.levelStatusCurve = Curve.Pop();
        ui.starCurve = Curve.Pop();
        return ui;
    }

    /// <summary>Where along the meter's width (0..1 of its frame) the fill stands at fill ratio <paramref name="ratio"/>.</summary>
    public static float MeterPoint(float ratio) => (FillInset + (MeterWidth - 2 * FillInset) * MathX.Clamp01(ratio)) / MeterWidth;

    /// <summary>
    /// Clicks the button of the result panel on show, as Enter or Space on the keyboard does; true when
    /// there was one. Does nothing while no panel is up.
    /// </summary>
    public static bool PressShownButton()
    {
        var button = ShownResultButton();
        if (button is null) return false;
        button.Click();
        return true;
    }

    /// <summary>The button of the result panel on show in the loaded level, or null while none is up.</summary>
    public static Button? ShownResultButton()
    {
        var panels = UIManager.instance?.levelStatus;
        if (panels is null) return null;
        for (var i = 0; i < panels.Length; i++)
        {
            var panel = panels[i];
            if (panel is not { IsDestroyed: false, ActiveInHierarchy: true }) continue;
            if (panel.GetComponentInChildren<Button>(includeInactive: false) is { IsDestroyed: false, Interactable: true } b) return b;
        }
        return null;
    }

    // "Hard level" in a red pill under the level label, on the levels that are hard; set on its first frame.
    private static void BuildHardTag(Node root)
    {
        var tag = Ui(root, "Hard Level Tag", Vector2.Zero, new Vector2(264, 54), new Vector2(Margin + 34, 122));
        tag.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 27;
            i.Color = HardColor;
            i.RaycastTarget = false;
        });
        var caption = tag.CreateChild("Caption");
        caption.AddComponent<RectTransform>(r => r.Stretch());
        caption.AddComponent<Text>(t =>
        {
            t.Value = "Hard level";
            t.FontSize = 38;
            t.ShadowColor = Palette.Hud.HardTagShadow;
        });
        tag.AddComponent<HardLevelTag>();
    }

    // Frame, fill (the frame's first child), the pass mark on the fill's own span, and the slider's
    // knob riding the fill's edge; in the top right corner.
    private static Node BuildMeter(Node root)
    {
        var meter = Ui(root, "Food Meter", new Vector2(1f, 0f), new Vector2(MeterWidth, 48), new Vector2(-Margin, 28));
        meter.AddComponent<MeterPulse>();
        var frame = meter.CreateChild("Meter Frame");
        frame.AddComponent<RectTransform>(r => r.Stretch());
        frame.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 24;
            i.Color = Palette.Hud.MeterTrack;
            i.RaycastTarget = false;
        });
        var fill = frame.CreateChild("Meter Fill");
        fill.AddComponent<RectTransform>(r => r.Stretch(FillInset));
        fill.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 16;
            i.Color = Palette.Hud.MeterFill;
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        // The marks share the fill's span, so a mark at share s stands where the fill's edge is at s.
        var marks = frame.CreateChild("Meter Marks");
        marks.AddComponent<RectTransform>(r => r.Stretch(FillInset));
        for (var k = 0; k < 3; k++)
        {
            var t = UIManager.StarThreshold(k);
            var tick = marks.CreateChild($"Star Tick {k}");
            tick.AddComponent<RectTransform>(r =>
            {
                r.AnchorMin = new Vector2(t, 0.55f);
                r.AnchorMax = new Vector2(t, 1f);
                r.SizeDelta = new Vector2(4, 0);
            });
            tick.AddComponent<Image>(i =>
            {
                i.Color = Palette.Hud.MeterTick;
                i.RaycastTarget = false;
            });
        }
        var mark = marks.CreateChild("Pass Mark");
        mark.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0.75f, 0f);
            r.AnchorMax = new Vector2(0.75f, 1f);
            r.SizeDelta = new Vector2(8, 22);
        });
        mark.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 4;
            i.Color = Palette.Hud.PassMark;
            i.RaycastTarget = false;
        });
        mark.AddComponent<PassMark>();
        var knob = frame.CreateChild("Meter Knob");
        knob.AddComponent<RectTransform>(r => r.Stretch(FillInset));
        knob.AddComponent<Slider>(s =>
        {
            s.TrackColor = Rgba.Clear;
            s.FillColor = Rgba.Clear;
            s.HandleColor = Rgba.White;
            s.RaycastTarget = false;
        });
        return meter;
    }

    // The three stars hang under the meter, each below the point of the fill where it lights.
    private static Node[] BuildStars(Node root)
    {
        var row = Ui(root, "Stars", new Vector2(1f, 0f), new Vector2(MeterWidth, 68), new Vector2(-Margin, 80));
        var stars = new Node[3];
        for (var k = 0; k < 3; k++)
        {
            var size = 54f + 6f * k;
            var at = new Vector2(MeterPoint(UIManager.StarThreshold(k)), 0f);
            var socket = Ui(row, $"Star Socket {k}", at, new Vector2(size + 12, size + 12), new Vector2(0, -2), new Vector2(0.5f, 0f));
            socket.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.Star;
                i.Color = Palette.Hud.StarSocket;
                i.RaycastTarget = false;
            });
            var star = Ui(row, $"Star {k}", at, new Vector2(size, size), new Vector2(0, 4), new Vector2(0.5f, 0f));
            star.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.Star;
                i.Color = StarUnlit;
                i.RaycastTarget = false;
            });
            stars[k] = star;
        }
        return stars;
    }

    private static Node BuildPanel(Node root, string name, string title, string action, Rgba buttonColor, bool won, Action onClick)
    {
        var panel = root.CreateChild(name);
        panel.AddComponent<RectTransform>(r => r.Anchor(new Vector2(0.5f), new Vector2(860, 860), new Vector2(0, 70), new Vector2(0.5f)));
        panel.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 56;
            i.Color = PanelColor;
        });

        var heading = Ui(panel, "Title", new Vector2(0.5f, 0f), new Vector2(800, 140), new Vector2(0, 50));
        heading.AddComponent<Text>(t =>
        {
            t.Value = title;
            t.FontSize = 100;
            t.Color = won ? NextInk : RetryInk;
            t.ShadowColor = Rgba.Clear;
        });

        // The stars this run earned, popped in one by one as the count below passes each of them.
        var starRow = Ui(panel, "Result Stars", new Vector2(0.5f, 0f), new Vector2(640, 170), new Vector2(0, 195));
        var lit = new Node[3];
        for (var k = 0; k < 3; k++)
        {
            var size = k == 1 ? 170f : 140f;
            var at = new Vector2((k - 1) * 190f, k == 1 ? 0f : 22f);
            var socket = Ui(starRow, $"Result Socket {k}", new Vector2(0.5f, 0f), new Vector2(size, size), at);
            socket.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.Star;
                i.Color = Palette.Hud.ResultSocket;
                i.RaycastTarget = false;
            });
            var star = Ui(starRow, $"Result Star {k}", new Vector2(0.5f, 0f), new Vector2(size, size), at, new Vector2(0.5f));
            // Pivot in the middle, placed as the socket is: the star pops about its centre.
            star.GetComponent<RectTransform>()!.AnchoredPosition = at + new Vector2(0, size / 2f);
            star.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.Star;
                i.Color = StarLit;
                i.RaycastTarget = false;
            });
            star.LocalScale = Vector3.Zero;
            lit[k] = star;
        }

        var count = Ui(panel, "Count", new Vector2(0.5f, 0f), new Vector2(800, 150), new Vector2(0, 380));
        var countText = count.AddComponent<Text>(t =>
        {
            t.Value = "0";
            t.FontSize = 140;
            t.Color = won ? NextInk : Ink;
            t.ShadowColor = Rgba.Clear;
        });
        var summary = Ui(panel, "Summary", new Vector2(0.5f, 0f), new Vector2(800, 80), new Vector2(0, 530));
        var summaryText = summary.AddComponent<Text>(t =>
        {
            t.Value = "";
            t.FontSize = 52;
            t.Color = Ink with { A = 0f };
            t.ShadowColor = Rgba.Clear;
        });
        summary.AddComponent<ResultSummary>(s => s.won = won);
        panel.AddComponent<ResultCountUp>(c =>
        {
            c.count = countText;
            c.stars = lit;
            c.summary = summaryText;
            c.summaryInk = Ink;
        });

        var button = Ui(panel, $"{action} Button", new Vector2(0.5f, 1f), new Vector2(520, 160), new Vector2(0, -56));
        button.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 80;
            i.Color = buttonColor;
        });
        button.AddComponent<Button>(b => b.OnClick = onClick);
        var caption = button.CreateChild("Caption");
        caption.AddComponent<RectTransform>(r => r.Stretch());
        caption.AddComponent<Text>(t =>
        {
            t.Value = action;
            t.FontSize = 84;
            t.ShadowColor = Palette.Hud.ButtonShadow;
        });
        panel.SetActive(false);
        return panel;
    }

    // A fixed-size element anchored at one point of its parent, with the pivot at that point.
    private static Node Ui(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<RectTransform>(r => r.Anchor(anchor, size, position, pivot));
        return node;
    }
}
