using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Keeps the runner in sight. Late in each frame, after the camera has moved, anything that stands
/// on the line from the camera to the runner's body or tray fades out, and so does a gate the
/// runner has gone through and the camera is about to pass (its glass, posts and label together);
/// once clear of the line they fade back in. What is looked at is what is placed on the street
/// (gates, obstacles, props and pickups), and a whole object fades as one: a passer-by's every
/// limb, a gate's every part. Only the renderers' <see cref="Renderer.Fade"/> changes, never a
/// material.
/// </summary>
public sealed class SightClearance : Component
{
    /// <summary>What a faded object keeps of its opacity.</summary>
    public const float FadedTo = 0.18f;

    /// <summary>Opacity lost per second while fading out (so about 0.12 s to fade).</summary>
    public const float FadeOutRate = 7f;

    /// <summary>Opacity won back per second once clear.</summary>
    public const float FadeInRate = 4f;

    // How far along the street from an object's root its parts may reach, world units.
    private const float Reach = 4f;

    /// <summary>How far off the line of sight something still counts as in the way, world units.</summary>
    public const float Clearance = 0.3f;

    // Points on the runner that must stay visible: the body and the top of the stacks on the tray.
    private static readonly Vector3[] SightPoints = [new(0f, 0.9f, 0f), new(0f, 1.7f, 0.6f)];

    private readonly List<Renderer> _blocking = new(256);
    private readonly List<Renderer> _faded = new(256);
    // The same renderers as the lists, and the roots found in the way, for the "already there?" questions: a gate or a
    // crowd of parts fading at once makes the lists long, and asking the lists themselves made
    // each frame's work grow with the square of their length. The lists keep the order.
    // A clone makes its own (see OnCloned).
    private HashSet<Renderer> _blockingSet = new(256, ReferenceEqualityComparer.Instance);
    private HashSet<Renderer> _fadedSet = new(256, ReferenceEqualityComparer.Instance);
    private HashSet<Node> _rootSet = new(32, ReferenceEqualityComparer.Instance);

    // The registry's own lists (they stay current), found on the first frame. They are walked as
    // spans of their own element type: through the read-only interface every item cost two
    // interface calls, and one call site shared by two element types made them slow ones.
    // A clone finds its own (see OnCloned).
    private RegisteredList<MultController> _gates = new();
    private RegisteredList<ObsController> _obstacles = new();
    private RegisteredList<AutoDestruct> _placed = new();


    /// <summary>Renderers that are not fully opaque now (fading out or back in).</summary>
    public int FadedCount => _faded.Count;

    /// <inheritdoc />
    protected override void OnCloned()
    {
        // Cloning copies lists but would share these sets with the original: each keeps its own.
        _blockingSet = new HashSet<Renderer>(256, ReferenceEqualityComparer.Instance);
        _fadedSet = new HashSet<Renderer>(256, ReferenceEqualityComparer.Instance);
        _rootSet = new HashSet<Node>(32, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < _faded.Count; i++) _fadedSet.Add(_faded[i]);
        _gates = new RegisteredList<MultController>();
        _obstacles = new RegisteredList<ObsController>();
        _placed = new RegisteredList<AutoDestruct>();
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        var gm = GameManager.instance;
        var camera = Camera.FindMain(Runtime);
        _blocking.Clear();
        _blockingSet.Clear();
        _rootSet.Clear();
        if (gm?.player is { } runner && camera is not null && !runner.IsDestroyed)
            FindBlocking(camera.Node.Position, runner);

        var dt = Time.DeltaTime;
        for (var i = 0; i < _blocking.Count; i++)
        {
            var r = _blocking[i];
            r.Fade = MathX.MoveTowards(r.Fade, FadedTo, FadeOutRate * dt);
            if (_fadedSet.Add(r)) _faded.Add(r);
        }
        for (var i = _faded.Count - 1; i >= 0; i--)
        {
            var r = _faded[i];
            if (r.IsDestroyed)
            {
                _faded.RemoveAt(i);
                _fadedSet.Remove(r);
                continue;
            }
            if (_blockingSet.Contains(r)) continue;
            r.Fade = MathX.MoveTowards(r.Fade, 1f, FadeInRate * dt);
            if (r.Fade >= 1f)
            {
                _faded.RemoveAt(i);
                _fadedSet.Remove(r);
            }
        }
    }

    private void FindBlocking(Vector3 eye, Node runner)
    {
        var at = runner.Position;
        // Gates the runner has gone through and the camera has not passed yet.
        var gates = _gates.Items(Runtime);
        for (var i = 0; i < gates.Length; i++)
        {
            var gate = gates[i].Node;
            if (!gate.ActiveInHierarchy) continue;
            var z = gate.Position.Z;
            if (z > eye.Z - 0.5f && z < at.Z - 0.05f) Block(gate);
        }

        // What is placed on the street: only that stands where the camera looks at the runner from
        // (the street's own lamps, trees and houses line its sides).
        var lines = new SightLines(eye, at);
        Consider(_obstacles.Items(Runtime), lines, runner);
        Consider(_placed.Items(Runtime), lines, runner);
    }

    // The obstacles and the placed objects in turn, each root asked by ConsiderRoot: a loop of each
    // list's own element type, so neither is read through an interface nor by shared generic code.
    private void Consider(ReadOnlySpan<ObsController> placed, in SightLines lines, Node runner)
    {
        for (var i = 0; i < placed.Length; i++) ConsiderRoot(placed[i].Node, lines, runner);
    }

    private void Consider(ReadOnlySpan<AutoDestruct> placed, in SightLines lines, Node runner)
    {
        for (var i = 0; i < placed.Length; i++) ConsiderRoot(placed[i].Node, lines, runner);
    }

    private void ConsiderRoot(Node root, in SightLines lines, Node runner)
    {
        if (!root.ActiveInHierarchy) return;
        // Quick reject: nothing well behind the camera or beyond the runner can stand in the way.
        var z = root.Position.Z;
        if (z < lines.Eye.Z - Reach || z > lines.At.Z + Reach) return;
        if (_rootSet.Count != 0 && _rootSet.Contains(root)) return;
        if (Hides(root, lines) && !IsUnder(root, runner)) Block(root);
    }

    // True when some part of the object under node stands on one of the frame's lines of sight.
    private static bool Hides(Node node, in SightLines lines)
    {
        if (FirstRenderer(node) is { IsVisible: true } r && r is not ParticleRenderer)
        {
            var bounds = r.Bounds;
            var min = bounds.Min - new Vector3(Clearance);
            var max = bounds.Max + new Vector3(Clearance);
            // Most parts near the runner are well off both lines: a box clear of the box around
            // them cannot be crossed, and the exact test (six divisions a line) is left out.
            if (lines.Box.Overlaps(min, max) && (SegmentHits(lines.Eye, lines.Body, min, max) || SegmentHits(lines.Eye, lines.Stacks, min, max)))
                return true;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && Hides(children[i], lines)) return true;
        return false;
    }

    // The node's renderer as GetComponent<Renderer> finds it (the first one not destroyed), asked
    // of the components directly: this runs for every part of everything near the runner.
    private static Renderer? FirstRenderer(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Renderer r && !r.IsDestroyed) return r;
        return null;
    }

    // From the eye to the runner's body and to the top of its stacks, and the box around both.
    private readonly struct SightLines(Vector3 eye, Vector3 at)
    {
        public readonly Vector3 Eye = eye;
        public readonly Vector3 At = at;
        public readonly Vector3 Body = at + SightPoints[0];
        public readonly Vector3 Stacks = at + SightPoints[1];
        public readonly SightBox Box = new(eye, at);
    }

    // The box around every line of sight of the frame, grown by a margin far above the rounding of
    // street coordinates, so a part outside it is off every line whatever the exact test's rounding.
    private readonly struct SightBox
    {
        private const float Margin = 0.01f;
        private readonly Vector3 _min;
        private readonly Vector3 _max;

        public SightBox(Vector3 eye, Vector3 at)
        {
            var min = eye;
            var max = eye;
            for (var k = 0; k < SightPoints.Length; k++)
            {
                min = Vector3.Min(min, at + SightPoints[k]);
                max = Vector3.Max(max, at + SightPoints[k]);
            }
            _min = min - new Vector3(Margin);
            _max = max + new Vector3(Margin);
        }

        public bool Overlaps(Vector3 min, Vector3 max) =>
            min.X <= _max.X && max.X >= _min.X && min.Y <= _max.Y && max.Y >= _min.Y && min.Z <= _max.Z && max.Z >= _min.Z;
    }

    private void Block(Node root)
    {
        if (!_rootSet.Add(root)) return;
        Collect(root);
    }

    private void Collect(Node node)
    {
        if (node.GetComponent<Renderer>() is { } r && r is not ParticleRenderer && _blockingSet.Add(r)) _blocking.Add(r);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static bool IsUnder(Node node, Node root)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == root) return true;
        return false;
    }

    /// <summary>True when the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box <paramref name="min"/>..<paramref name="max"/>.</summary>
    public static bool SegmentHits(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        return Slab(a.X, d.X, min.X, max.X, ref t0, ref t1)
            && Slab(a.Y, d.Y, min.Y, max.Y, ref t0, ref t1)
            && Slab(a.Z, d.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Slab(float origin, float dir, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(dir) < 1e-7f) return origin >= min && origin <= max;
        var u0 = (min - origin) / dir;
        var u1 = (max - origin) / dir;
        if (u0 > u1) (u0, u1) = (u1, u0);
        t0 = Math.Max(t0, u0);
        t1 = Math.Min(t1, u1);
        return t0 <= t1;
    }
}
