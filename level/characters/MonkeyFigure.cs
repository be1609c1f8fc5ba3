/*
 * Builds a small monkey from primitives on a tree of named joints and gives it a walk and a jump
 * to play. The clips name the same joint constants that Build gives its nodes, so the two halves
 * meet only through those names. The clips and the state machine are static and shared, while
 * Build makes a fresh node tree for each monkey and ends by putting an animator with the shared
 * machine on its root.
 */
using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// A monkey, about 0.8 units tall, facing +z. States: walking on all fours (default, in place: whoever
/// moves the figure moves it); "IsJump" crouches, then leaps with its limbs spread and tail up, and
/// holds that leap until the flag is cleared.
/// </summary>
public static class MonkeyFigure
{
    public const string Walk = "Walk";
    public const string Jump = "Jump";

    /// <summary>
    /// Each name serves both a clip track and a node in Build, so change it here, not in one of
    /// those places.
    /// </summary>
    private const string Hips = "Hips";
    private const string Body = "Body";
    private const string Head = "Head";
    private const string ArmL = "Arm L";
    private const string ArmR = "Arm R";
    private const string LegL = "Leg L";
    private const string LegR = "Leg R";
    private const string Tail = "Tail";
    private const string TailTip = "Tail tip";

    /// <summary>
    /// Seconds for one full stride; the slower sways of head and tail take two.
    /// </summary>
    private const float Gait = 0.6f;

    /// <summary>
    /// The length is two strides (1.2 s) so that the curves of period Gait * 2 finish a whole swing
    /// before the loop restarts. The hips rise twice a stride: the bob is 0.035 at 0 s, 0 at 0.15 s
    /// and 0.035 again at 0.3 s. Controller's initializer reads this field, and static initializers
    /// run in textual order, so it must stay above it.
    /// </summary>
    private static readonly PoseClip WalkClip = new("Monkey walk", loop: true,
    [
        new(Hips, offsetY: KeyCurves.Sampled(Gait, 16, t => MathF.Abs(MathF.Cos(MathF.Tau * t / Gait)) * 0.035f)),
        new(Body, pitch: KeyCurves.Wave(Gait, 0f, 3f, cycles: 2), roll: KeyCurves.Wave(Gait, 0f, 4f)),
        new(Head, pitch: KeyCurves.Wave(Gait, -4f, 5f, cycles: 2), yaw: KeyCurves.Wave(Gait * 2f, 0f, 8f)),
        // Diagonal pairs step together, as four-legged walkers do.
        new(ArmL, pitch: KeyCurves.Wave(Gait, 0f, 30f)),
        new(LegR, pitch: KeyCurves.Wave(Gait, 0f, 28f)),
        new(ArmR, pitch: KeyCurves.Wave(Gait, 0f, 30f, phase: 0.5f)),
        new(LegL, pitch: KeyCurves.Wave(Gait, 0f, 28f, phase: 0.5f)),
        new(Tail, pitch: KeyCurves.Wave(Gait * 2f, 0f, 10f), yaw: KeyCurves.Wave(Gait * 2f, 0f, 14f, phase: 0.25f)),
        new(TailTip, pitch: KeyCurves.Wave(Gait * 2f, 0f, 14f, phase: 0.5f)),
    ], length: Gait * 2f);

    /// <summary>
    /// Crouch, Leap and End are times in seconds along the jump, and must keep rising.
    /// </summary>
    private const float Crouch = 0.35f;
    private const float Leap = 0.6f;
    private const float End = 0.9f;

    /// <summary>
    /// Rest, crouch value, leap value, then the leap value again so the pose holds. Beats(-0.12f,
    /// 0.32f) goes from 0 down to -0.12 at 0.35 s, up to 0.32 at 0.6 s and stays there to 0.9 s.
    /// </summary>
    private static Curve Beats(float crouch, float leap) =>
        KeyCurves.Path((0f, 0f), (Crouch, crouch), (Leap, leap), (End, leap));

    /// <summary>
    /// Without looping, the clip ends on the held leap. Left and right limbs roll by opposite
    /// signs, which spreads them.
    /// </summary>
    private static readonly PoseClip JumpClip = new("Monkey jump", loop: false,
    [
        new(Hips, offsetY: Beats(-0.12f, 0.32f), offsetZ: Beats(-0.04f, 0.12f)),
        new(Body, pitch: Beats(14f, -28f)),
        new(Head, pitch: Beats(10f, -10f)),
        new(ArmL, pitch: Beats(22f, -95f), roll: Beats(0f, -40f)),
        new(ArmR, pitch: Beats(22f, -95f), roll: Beats(0f, 40f)),
        new(LegL, pitch: Beats(-35f, 65f), roll: Beats(0f, -28f)),
        new(LegR, pitch: Beats(-35f, 65f), roll: Beats(0f, 28f)),
        new(Tail, pitch: Beats(-10f, 35f)),
        new(TailTip, pitch: Beats(0f, 20f)),
    ]);

    /// <summary>The state machine every monkey shares.</summary>
    public static AnimatorController Controller { get; } = new("Monkey",
        new AnimatorState(Walk, WalkClip),
        new AnimatorState(Jump, JumpClip) { When = [AnimParam.IsJump], FadeSeconds = 0.1f });

    /// <summary>
    /// Builds a monkey standing at <paramref name="parent"/>'s origin on all fours, facing its +z;
    /// returns the figure's root, which carries the <see cref="Animator"/>.
    /// </summary>
    public static Node Build(Node parent, Palette p)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(p);
        var root = parent.CreateChild("Monkey");
        var model = root.CreateChild("Model");
        var hips = model.CreateChild(Hips);
        // Limb lengths set this height: 0.42 - 0.02 - 0.38 for the arms and 0.42 - 0.04 - 0.36 for
        // the legs both end at 0.02, just above the ground.
        hips.LocalPosition = new Vector3(0, 0.42f, 0);
        // Legs hang from this joint too, unlike a person's, so a pitch of the body tilts all four
        // limbs and the tail.
        var body = hips.CreateChild(Body);
        var torso = Shapes.Capsule(body, "Torso", Vector3.Zero, new Vector3(0.32f, 0.62f, 0.3f), p.Fur);
        // Lays the capsule's long y axis along z; only the torso turns, so the other parts keep
        // upright offsets.
        torso.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shapes.Sphere(body, "Belly", new Vector3(0, -0.06f, 0.02f), new Vector3(0.24f, 0.2f, 0.4f), p.MonkeyFace);

        var head = body.CreateChild(Head);
        head.LocalPosition = new Vector3(0, 0.12f, 0.3f);
        Shapes.Sphere(head, "Skull", new Vector3(0, 0.06f, 0.04f), new Vector3(0.3f, 0.28f, 0.28f), p.Fur);
        Shapes.Sphere(head, "Face", new Vector3(0, 0.04f, 0.13f), new Vector3(0.22f, 0.2f, 0.1f), p.MonkeyFace);
        Shapes.Sphere(head, "Muzzle", new Vector3(0, -0.02f, 0.18f), new Vector3(0.14f, 0.09f, 0.08f), p.MonkeyFace);
        Shapes.Sphere(head, "Ear L", new Vector3(-0.16f, 0.08f, 0.02f), new Vector3(0.09f, 0.11f, 0.04f), p.MonkeyFace);
        Shapes.Sphere(head, "Ear R", new Vector3(0.16f, 0.08f, 0.02f), new Vector3(0.09f, 0.11f, 0.04f), p.MonkeyFace);
        Shapes.Sphere(head, "Eye L", new Vector3(-0.05f, 0.08f, 0.18f), new Vector3(0.04f, 0.05f, 0.03f), p.Shoes);
        Shapes.Sphere(head, "Eye R", new Vector3(0.05f, 0.08f, 0.18f), new Vector3(0.04f, 0.05f, 0.03f), p.Shoes);

        FigureParts.Limb(body, ArmL, new Vector3(-0.12f, -0.02f, 0.2f), 0.1f, 0.38f, p.Fur, p.MonkeyFace);
        FigureParts.Limb(body, ArmR, new Vector3(0.12f, -0.02f, 0.2f), 0.1f, 0.38f, p.Fur, p.MonkeyFace);
        FigureParts.Limb(body, LegL, new Vector3(-0.12f, -0.04f, -0.2f), 0.12f, 0.36f, p.Fur, p.MonkeyFace);
        FigureParts.Limb(body, LegR, new Vector3(0.12f, -0.04f, -0.2f), 0.12f, 0.36f, p.Fur, p.MonkeyFace);

        // The tail leaves the rump pointing up and back; its rest turn is kept under the clips' turns.
        var tail = FigureParts.Limb(body, Tail, new Vector3(0, 0.06f, -0.3f), 0.06f, 0.26f, p.Fur, null);
        // A limb hangs along -y, so a pitch of 140 degrees sends its far end about 0.2 up and 0.17
        // back.
        tail.LocalEulerAngles = new Vector3(140f, 0f, 0f);
        // The offset equals the tail's length, which puts this joint at its far end; change both
        // together.
        var tip = FigureParts.Limb(tail, TailTip, new Vector3(0, -0.26f, 0), 0.05f, 0.2f, p.Fur, p.Fur);
        // Adds to the tail's 140 degrees, so the tip stands nearly upright at 170.
        tip.LocalEulerAngles = new Vector3(30f, 0f, 0f);

        FigureParts.Animate(root, Controller);
        return root;
    }
}
