using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The level's HUD: the level label, the food meter with its pass mark and three stars along the
/// top, and the two result panels ("Level complete" with Next, "Try again" with Retry) hidden in
/// the middle. Also starts the level's random draws, since the HUD is what knows the level number.
/// </summary>
public static class HudBuilder
{
    /// <summary>Star colour when unlit: a dim socket that still reads against the street.</summary>
    public static readonly Rgba StarUnlit = new(0.80f, 0.83f, 0.90f, 0.45f);

    /// <summary>Star colour when lit.</summary>
    public static readonly Rgba StarLit = new(1f, 0.80f, 0.15f);

    private static readonly Rgba Ink = new(0.14f, 0.16f, 0.26f);
    private static readonly Rgba PanelColor = new(0.98f, 0.97f, 0.94f);
    private static readonly Rgba NextColor = new(0.22f, 0.72f, 0.36f);
    private static readonly Rgba RetryColor = new(0.95f, 0.50f, 0.18f);
    private static readonly Rgba NextInk = new(0.14f, 0.55f, 0.26f);
    private static readonly Rgba RetryInk = new(0.85f, 0.38f, 0.10f);
    private static readonly Rgba Shade = new(0.04f, 0.06f, 0.12f, 0.55f);

    /// <summary>Authors the HUD into <paramref name="rt"/>; returns the HUD component.</summary>
    public static UIManager Build(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);

        var canvasNode = rt.CreateNode("HUD");
        canvasNode.AddComponent<Canvas>(c => c.SortOrder = 10);
        var root = canvasNode.CreateChild("Safe Area");
        root.AddComponent<RectTransform>();
        root.AddComponent<HudLayout>();

        // First, so the label, the meter and the stars stay bright over the dimmed street.
        var background = root.CreateChild("Result Background");
        background.AddComponent<RectTransform>(r => r.Stretch(-4));
        background.AddComponent<Image>(i => i.Color = Shade);
        background.SetActive(false);

        var pill = Ui(root, "Label Backdrop", new Vector2(0.5f, 0f), new Vector2(480, 104), new Vector2(0, 43));
        pill.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 52;
            i.Color = new Rgba(0.06f, 0.08f, 0.14f, 0.30f);
            i.RaycastTarget = false;
        });
        var label = Ui(root, "Level Label", new Vector2(0.5f, 0f), new Vector2(900, 110), new Vector2(0, 40));
        var labelText = label.AddComponent<Text>(t =>
        {
            t.Value = "Level 1";
            t.FontSize = 88;
            t.ShadowColor = new Rgba(0, 0, 0, 0.45f);
        });

        var meter = BuildMeter(root);
        var stars = BuildStars(root);

        var ui = canvasNode.AddComponent<UIManager>();
        var won = BuildPanel(root, "Level Complete", "Level complete", "Next", NextColor, won: true, ui.NextStage);
        var lost = BuildPanel(root, "Try Again", "Try again", "Retry", RetryColor, won: false, ui.ReloadStage);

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

    // Frame, fill (the frame's first child), pass mark and the slider's knob riding the fill's edge.
    private static Node BuildMeter(Node root)
    {
        var meter = Ui(root, "Food Meter", new Vector2(0.5f, 0f), new Vector2(720, 60), new Vector2(0, 168));
        var frame = meter.CreateChild("Meter Frame");
        frame.AddComponent<RectTransform>(r => r.Stretch());
        frame.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 30;
            i.Color = new Rgba(0.08f, 0.10f, 0.16f, 0.55f);
            i.RaycastTarget = false;
        });
        var fill = frame.CreateChild("Meter Fill");
        fill.AddComponent<RectTransform>(r => r.Stretch(8));
        fill.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 22;
            i.Color = new Rgba(1f, 0.58f, 0.18f);
            i.FillAmount = 0f;
            i.RaycastTarget = false;
        });
        var mark = frame.CreateChild("Pass Mark");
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
            i.Color = new Rgba(1f, 1f, 1f, 0.9f);
            i.RaycastTarget = false;
        });
        mark.AddComponent<PassMark>();
        var knob = frame.CreateChild("Meter Knob");
        knob.AddComponent<RectTransform>(r => r.Stretch(8));
        knob.AddComponent<Slider>(s =>
        {
            s.TrackColor = new Rgba(0, 0, 0, 0);
            s.FillColor = new Rgba(0, 0, 0, 0);
            s.HandleColor = Rgba.White;
            s.RaycastTarget = false;
        });
        return meter;
    }

    private static Node[] BuildStars(Node root)
    {
        var row = Ui(root, "Stars", new Vector2(0.5f, 0f), new Vector2(460, 130), new Vector2(0, 248));
        var stars = new Node[3];
        for (var k = 0; k < 3; k++)
        {
            var size = k == 1 ? 130f : 108f;
            var at = new Vector2((k - 1) * 150f, k == 1 ? 0f : 14f);
            var socket = Ui(row, $"Star Socket {k}", new Vector2(0.5f, 0f), new Vector2(size + 14, size + 14), at + new Vector2(0, -4));
            socket.AddComponent<Image>(i =>
            {
                i.Shape = ImageShape.Star;
                i.Color = new Rgba(0, 0, 0, 0.28f);
                i.RaycastTarget = false;
            });
            var star = Ui(row, $"Star {k}", new Vector2(0.5f, 0f), new Vector2(size, size), at + new Vector2(0, 3));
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
        panel.AddComponent<RectTransform>(r => r.Anchor(new Vector2(0.5f), new Vector2(860, 660), new Vector2(0, 90), new Vector2(0.5f)));
        panel.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 56;
            i.Color = PanelColor;
        });

        var heading = Ui(panel, "Title", new Vector2(0.5f, 0f), new Vector2(800, 150), new Vector2(0, 70));
        heading.AddComponent<Text>(t =>
        {
            t.Value = title;
            t.FontSize = 104;
            t.Color = won ? NextInk : RetryInk;
            t.ShadowColor = new Rgba(0, 0, 0, 0);
        });
        var summary = Ui(panel, "Summary", new Vector2(0.5f, 0f), new Vector2(800, 90), new Vector2(0, 240));
        summary.AddComponent<Text>(t =>
        {
            t.Value = "";
            t.FontSize = 56;
            t.Color = Ink;
            t.ShadowColor = new Rgba(0, 0, 0, 0);
        });
        summary.AddComponent<ResultSummary>(s => s.won = won);

        var button = Ui(panel, $"{action} Button", new Vector2(0.5f, 1f), new Vector2(520, 170), new Vector2(0, -70));
        button.AddComponent<Image>(i =>
        {
            i.Shape = ImageShape.RoundedRectangle;
            i.CornerRadius = 85;
            i.Color = buttonColor;
        });
        button.AddComponent<Button>(b => b.OnClick = onClick);
        var caption = button.CreateChild("Caption");
        caption.AddComponent<RectTransform>(r => r.Stretch());
        caption.AddComponent<Text>(t =>
        {
            t.Value = action;
            t.FontSize = 84;
            t.ShadowColor = new Rgba(0, 0, 0, 0.25f);
        });
        panel.SetActive(false);
        return panel;
    }

    // A fixed-size element anchored at one point of its parent, with the pivot at that point.
    private static Node Ui(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<RectTransform>(r => r.Anchor(anchor, size, position));
        return node;
    }
}
