/*
 * Builds a self-contained demo scene in code and then keeps it moving with small components. Scene
 * holds Build as a delegate, and Build creates the world, the cast, the labels and the HUD in
 * turn, each under root nodes of its own. The builders place meshes through Part and HUD
 * rectangles through Ui, and pass references along where one object drives another. Once the scene
 * runs, FlashPulse and MeterDriver derive their state from the running clock, while BurstLoop and
 * PopOnClick each count down a private timer.
 */
namespace TrayRunner.Level;

/// <summary>
/// A small scene that uses every drawing and interface model once: a lit street, primitives, a
/// flashing material, an emoji particle burst, a line-up of the characters in each of their animation
/// states, and a HUD with a label, a meter, stars and a button.
/// The desktop shows it with <c>--showcase</c>.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Build is passed as a method group, so creating this property builds nothing; the nodes
    /// appear when the delegate is invoked with a Runtime.
    /// </summary>
    public static SceneDefinition Scene { get; } = new("Showcase", Build);


    public static void Build(Runtime rt)
    {
        BuildWorld(rt);
        // The cast takes its colours from a Palette instance made here, while the other builders
        // read the static Palette.Showcase colours.
        ShowcaseCast.Build(rt, new Palette());
        BuildLabels(rt);
        BuildHud(rt);
    }

    private static void BuildWorld(Runtime rt)
    {
        var camera = rt.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.LocalPosition = new Vector3(0, 5.2f, -7.5f);
        // LookAt comes after the position is set because the direction depends on it: from height
        // 5.2 to 0.6 over 16.5 units of depth, about 16 degrees downwards.
        camera.LookAt(new Vector3(0, 0.6f, 9f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            // The street is 160 long and centred on z = 50, so it ends at z = 130, 137.5 units
            // ahead of the camera at z = -7.5. A far clip much below that would cut off its end.
            c.FarClip = 160f;
            c.BackgroundColor = Palette.Showcase.Sky;
        });

        var sun = rt.CreateNode("Sun");
        sun.LocalEulerAngles = new Vector3(52f, -35f, 0f);
        sun.AddComponent<Light>(l =>
        {
            l.Color = Palette.Showcase.Sun;
            l.Intensity = 0.95f;
            l.AmbientColor = Palette.Showcase.Ambient;
        });

        var street = rt.CreateNode("Street");
        // The grass lies 0.02 below the road because the two overlap; at equal height they would
        // compete for the same depth and flicker.
        Part(street, "Grass", MeshKind.Plane, new Vector3(0, -0.02f, 50), new Vector3(70, 1, 160), new Material("Grass", Palette.Showcase.Grass), shadow: false);
        Part(street, "Road", MeshKind.Plane, new Vector3(0, 0, 50), new Vector3(8, 1, 160), new Material("Asphalt", Palette.Showcase.Asphalt), shadow: false);
        var pavement = new Material("Pavement", Palette.Showcase.Pavement);
        var kerb = new Material("Kerb", Palette.Showcase.Kerb);
        // Side is -1 and then +1, which mirrors one set of numbers across the street. The kerb
        // covers 4.0 to 4.2 from the middle and the pavement 4.2 to 7.2, so they meet without a
        // gap; widening one means moving the other.
        for (var side = -1; side <= 1; side += 2)
        {
            Part(street, "Kerb", MeshKind.Box, new Vector3(side * 4.1f, 0.07f, 50), new Vector3(0.2f, 0.14f, 160), kerb, shadow: false);
            Part(street, "Pavement", MeshKind.Box, new Vector3(side * 5.7f, 0.05f, 50), new Vector3(3f, 0.1f, 160), pavement, shadow: false);
        }
        var mark = new Material("Lane mark", Palette.Showcase.LaneMark);
        for (var z = -4f; z < 130f; z += 6f)
            Part(street, "Lane mark", MeshKind.Box, new Vector3(0, 0.005f, z), new Vector3(0.16f, 0.01f, 2.6f), mark, shadow: false);

        var houseColours = Palette.Showcase.Houses;
        var roof = new Material("Roof", Palette.Showcase.Roof);
        for (var i = 0; i < 14; i++)
        {
            var side = i % 2 == 0 ? -1 : 1;
            // The integer division i / 2 gives both houses of a pair the same z: i = 0 and 1 stand
            // at 4, i = 2 and 3 at 14. With walls 8.5 deep, the 10-unit step leaves a gap of 1.5
            // between neighbours.
            var z = 4f + i / 2 * 10f;
            // Varies the heights without randomness, so each build looks alike: i * 7 % 5 runs 0,
            // 2, 4, 1, 3 and repeats, giving heights of 4, 6, 8, 5 and 7.
            var h = 4f + (i * 7 % 5);
            // The modulo lets the palette hold fewer colours than there are houses, but it needs
            // at least one: an empty array would divide by zero.
            var wall = new Material("Wall", houseColours[i % houseColours.Length]);
            // Boxes are placed by their centre, so h / 2 puts the base at ground level, and the
            // roof's h + 0.15 rests its 0.3 thickness on top of the wall.
            Part(street, "House", MeshKind.Box, new Vector3(side * 10.5f, h / 2, z), new Vector3(6f, h, 8.5f), wall);
            Part(street, "Roof", MeshKind.Box, new Vector3(side * 10.5f, h + 0.15f, z), new Vector3(6.4f, 0.3f, 8.9f), roof);
        }
        var post = new Material("Lamp post", Palette.Showcase.LampPost);
        var glow = new Material("Lamp glow", Palette.Showcase.LampGlow);
        // Set once on the material that all the lamps share, so a later change to it would show on
        // each of them.
        glow.SetFloat(MaterialProperty.Emission, 0.6f);
        for (var z = 2f; z < 80f; z += 12f)
            for (var side = -1; side <= 1; side += 2)
            {
                Part(street, "Lamp post", MeshKind.Cylinder, new Vector3(side * 4.6f, 1.6f, z), new Vector3(0.14f, 3.2f, 0.14f), post);
                Part(street, "Lamp", MeshKind.Sphere, new Vector3(side * 4.6f, 3.3f, z), new Vector3(0.45f, 0.45f, 0.45f), glow, shadow: false);
            }

        var props = rt.CreateNode("Props");
        Part(props, "Crate", MeshKind.Box, new Vector3(-2.2f, 0.5f, 15f), Vector3.One, new Material("Crate", Palette.Showcase.Crate), yaw: 20f);
        Part(props, "Ball", MeshKind.Sphere, new Vector3(2.3f, 0.45f, 17f), new Vector3(0.9f), new Material("Ball", Palette.Showcase.Ball));
        Part(props, "Bollard", MeshKind.Cylinder, new Vector3(-1.2f, 0.5f, 20f), new Vector3(0.5f, 1f, 0.5f), new Material("Bollard", Palette.Showcase.Bollard));
        Part(props, "Pill", MeshKind.Capsule, new Vector3(1.5f, 0.8f, 22f), new Vector3(0.7f, 1.6f, 0.7f), new Material("Pill", Palette.Showcase.Pill));
        var bright = new Material("Bright", Palette.Showcase.Bright);
        bright.SetFloat(MaterialProperty.Intensity, 1.3f);
        Part(props, "Bright", MeshKind.Box, new Vector3(-2.8f, 0.35f, 24f), new Vector3(0.7f), bright, yaw: 45f);

        // One cube flashes white on a beat through its own copy of the shared material.
        var flasher = Part(props, "Flasher", MeshKind.Box, new Vector3(0.2f, 0.6f, 13.2f), new Vector3(1.1f, 1.1f, 1.1f), new Material("Cheese", Palette.Showcase.Cheese), yaw: 35f);
        flasher.AddComponent<FlashPulse>();

        var burst = rt.CreateNode("Emoji burst");
        // Same x and z as the flashing cube, whose top is at 0.6 + 0.55 = 1.15, so the burst
        // starts 0.25 above it.
        burst.LocalPosition = new Vector3(0.2f, 1.4f, 13.2f);
        burst.AddComponent<ParticleSystem>(p =>
        {
            p.BurstCount = 10;
            p.Lifetime = 1.4f;
            p.StartSize = 0.6f;
        });
        // Smiley paints a new texture on the CPU at each call, so it is called once here and the
        // particles share the resulting material.
        burst.AddComponent<ParticleRenderer>(r => r.SharedMaterial = new Material("Emoji", Rgba.White) { Texture = EmojiFaces.Smiley() });
        burst.AddComponent<BurstLoop>();
    }

    // Two gate-style boards whose labels face the oncoming camera, and a label that turns to it.
    private static void BuildLabels(Runtime rt)
    {
        var labels = rt.CreateNode("Labels");
        (string Text, float X, Rgba Board)[] boards = [("X2", -1.7f, Palette.Showcase.MultiplyBoard), ("/3", 1.7f, Palette.Showcase.DivideBoard)];
        foreach (var (text, x, board) in boards)
        {
            Part(labels, text, MeshKind.Box, new Vector3(x, 1.9f, 19f), new Vector3(2.6f, 1.5f, 0.12f), new Material(text, board), shadow: false);
            var label = labels.CreateChild(text + " label");
            // The board is centred on z = 19 and 0.12 thick, so its near face is at 18.94; the
            // text sits 0.02 in front of that to stay visible. It hangs under Labels and not under
            // the board, whose non-uniform scale would stretch it.
            label.LocalPosition = new Vector3(x, 1.9f, 18.92f);
            label.AddComponent<TextRenderer>(t => { t.Text = text; t.FontSize = 0.8f; });
        }
        var tag = labels.CreateChild("Ball label");
        tag.LocalPosition = new Vector3(2.3f, 1.3f, 8f);
        tag.AddComponent<TextRenderer>(t => { t.Text = "BALL"; t.FontSize = 0.3f; t.Billboard = true; });
    }

    private static void BuildHud(Runtime rt)
    {
        var canvasNode = rt.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();

        // The rows are spaced by hand from the anchored edge: this label takes 90 to 220, the
        // meter 250 to 314, the slider 350 to 406, and the stars start at 440. Changing a height
        // means shifting the rows after it.
        var label = Ui(canvasNode, "Level label", new Vector2(0.5f, 0f), new Vector2(820, 130), new Vector2(0, 90), new Vector2(0.5f, 0f));
        label.AddComponent<Text>(t => { t.Value = "LEVEL 1"; t.FontSize = 100; });

        var meter = Ui(canvasNode, "Meter", new Vector2(0.5f, 0f), new Vector2(760, 64), new Vector2(0, 250), new Vector2(0.5f, 0f));
        meter.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 32; i.Color = Palette.Showcase.MeterTrack; });
        var fill = Ui(meter, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, null);
        fill.GetComponent<RectTransform>()!.Stretch(8);
        // The radius of 24 is the track's 32 less the 8 given to Stretch, which keeps the two
        // rounded corners concentric. The image is kept so that MeterDriver can change its fill
        // amount.
        var fillImage = fill.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 24; i.Color = Palette.Showcase.MeterFill; i.FillAmount = 0.4f; });

        var slider = Ui(canvasNode, "Progress", new Vector2(0.5f, 0f), new Vector2(700, 56), new Vector2(0, 350), new Vector2(0.5f, 0f));
        var sliderComp = slider.AddComponent<Slider>(s => { s.Value = 0.4f; s.Interactable = true; });

        var stars = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // The index is centred by i - 1, giving x offsets of -175, 0 and 175; with stars 150
            // wide that leaves 25 between them. The middle one is set 25 closer to the anchored
            // edge.
            var star = Ui(canvasNode, "Star", new Vector2(0.5f, 0f), new Vector2(150, 150), new Vector2((i - 1) * 175f, i == 1 ? 440 : 465), new Vector2(0.5f, 0f));
            stars[i] = star.AddComponent<Image>(img => { img.Shape = ImageShape.Star; img.Color = Palette.Showcase.StarUnlit; });
        }
        // Added after the fill, slider and stars exist, because its initialiser hands those
        // components over.
        canvasNode.AddComponent<MeterDriver>(m =>
        {
            m.Fill = fillImage;
            m.Slider = sliderComp;
            m.Stars = stars;
        });

        var counter = Ui(canvasNode, "Taps", new Vector2(0.5f, 1f), new Vector2(700, 90), new Vector2(0, -400), new Vector2(0.5f, 1f));
        var counterText = counter.AddComponent<Text>(t => { t.Value = "Taps: 0"; t.FontSize = 64; });

        var button = Ui(canvasNode, "Button", new Vector2(0.5f, 1f), new Vector2(540, 160), new Vector2(0, -170), new Vector2(0.5f, 1f));
        button.AddComponent<Image>(i => { i.Shape = ImageShape.RoundedRectangle; i.CornerRadius = 60; i.Color = Palette.Showcase.Button; });
        var caption = Ui(button, "Caption", Vector2.Zero, Vector2.Zero, Vector2.Zero, null);
        caption.GetComponent<RectTransform>()!.Stretch();
        caption.AddComponent<Text>(t => { t.Value = "TAP!"; t.FontSize = 80; });
        // The click handler captures this local, so the count lives as long as the handler and
        // starts from zero with each build of the HUD.
        var taps = 0;
        var pop = button.AddComponent<PopOnClick>();
        button.AddComponent<Button>(b => b.OnClick = () =>
        {
            taps++;
            counterText.Value = $"Taps: {taps}";
            pop.Pop();
        });
    }

    /// <summary>
    /// Size goes straight into the node's scale, so anything parented to the returned node would be
    /// scaled too. The material is assigned as shared: callers pass one instance to several parts
    /// to give them a common look.
    /// </summary>
    private static Node Part(Node parent, string name, MeshKind kind, Vector3 at, Vector3 size, Material material, float yaw = 0f, bool shadow = true)
    {
        var node = parent.CreateChild(name);
        node.LocalPosition = at;
        node.LocalScale = size;
        if (yaw != 0f) node.LocalEulerAngles = new Vector3(0, yaw, 0);
        node.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Mesh.Primitive(kind);
            r.SharedMaterial = material;
            r.CastShadows = shadow;
        });
        return node;
    }

    private static Node Ui(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot)
    {
        var node = parent.CreateChild(name);
        node.AddComponent<RectTransform>(r => r.Anchor(anchor, size, position, pivot));
        return node;
    }
}

/// <summary>Pulses "_Flash" on its renderer's own material, so the other users of the shared one stay as they are.</summary>
public sealed class FlashPulse : Component
{
    private MeshRenderer? _renderer;

    /// <summary>Pulses per second.</summary>
    public float Rate { get; set; } = 0.8f;

    /// <summary>
    /// Looks on its own node, so the component must sit beside a MeshRenderer; without one,
    /// OnUpdate does nothing, the rotation included.
    /// </summary>
    protected override void OnFirstFrame() => _renderer = GetComponent<MeshRenderer>();

    protected override void OnUpdate()
    {
        if (_renderer is null) return;
        // Evaluated left to right, this is the fraction of the current pulse, from 0 up to 1. At
        // the default rate of 0.8 a pulse lasts 1.25 seconds.
        var phase = Time.Time * Rate % 1f;
        // A sharp flash that fades: the look of a hit.
        _renderer.Material.SetFloat(MaterialProperty.Flash, MathF.Pow(1f - phase, 4f));
        Node.Rotate(new Vector3(0, 40f * Time.DeltaTime, 0));
    }
}

/// <summary>Replays its particle burst a moment after the last one has faded.</summary>
public sealed class BurstLoop : Component
{
    private ParticleSystem? _particles;
    /// <summary>
    /// Seconds left of the pause between bursts. It starts at zero, so the first burst doesn't
    /// wait.
    /// </summary>
    private float _wait;

    protected override void OnFirstFrame() => _particles = GetComponent<ParticleSystem>();

    protected override void OnUpdate()
    {
        // Returning while particles are alive freezes the countdown, so the pause is measured from
        // the end of a burst and not from its start.
        if (_particles is null || _particles.IsPlaying) return;
        _wait -= Time.DeltaTime;
        if (_wait > 0) return;
        _particles.Play();
        _wait = 0.4f;
    }
}

/// <summary>Fills the meter and the slider over a few seconds and lights a star at each third.</summary>
public sealed class MeterDriver : Component
{
    private static readonly Rgba Lit = Palette.Showcase.StarLit;
    private static readonly Rgba Unlit = Palette.Showcase.StarUnlit;

    public Image? Fill;
    public Slider? Slider;
    public Image[] Stars = [];

    protected override void OnUpdate()
    {
        // A cycle lasts 1.2 / 0.25 = 4.8 seconds. The value reaches 1 after 4 seconds, and the cap
        // below holds it there for the remaining 0.8 before it drops back to zero.
        var t = Time.Time * 0.25f % 1.2f;
        var value = Math.Min(t, 1f);
        if (Fill is not null) Fill.FillAmount = value;
        if (Slider is not null) Slider.Value = value;
        // With three stars the thresholds are 1/3, 2/3 and 1, each lowered by 0.001 so that float
        // rounding can't keep a star dark at its mark. An empty array skips the loop, so there is
        // no division by zero.
        for (var i = 0; i < Stars.Length; i++)
            Stars[i].Color = value >= (i + 1) / (float)Stars.Length - 0.001f ? Lit : Unlit;
    }
}

/// <summary>Pops its node's scale up and back when asked, the way a pressed button answers.</summary>
public sealed class PopOnClick : Component
{
    /// <summary>
    /// Seconds left of the current pop; zero means idle.
    /// </summary>
    private float _left;

    /// <summary>
    /// Only arms the timer; OnUpdate does the scaling. A call during a pop restarts it from the
    /// beginning.
    /// </summary>
    public void Pop() => _left = 0.25f;

    protected override void OnUpdate()
    {
        if (_left <= 0) return;
        // Clamping at zero makes the last step land exactly on a scale of 1. A negative remainder
        // would turn the sine negative and leave the node slightly shrunken, since the next update
        // returns early.
        _left = MathF.Max(0, _left - Time.DeltaTime);
        // Half a sine wave over 0.25 seconds: 1 at the start, 1.12 when 0.125 is left, 1 again at
        // the end. The scale is overwritten, not multiplied, so the node's resting scale has to be
        // 1.
        var s = 1f + 0.12f * MathF.Sin(_left / 0.25f * MathF.PI);
        Node.LocalScale = new Vector3(s, s, 1);
    }
}
