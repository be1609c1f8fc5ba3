using System.Numerics;
using System.Runtime.Intrinsics;

namespace TrayRunner.Engine;

/// <summary>
/// Animation parameters by name, and the player of a character's <see cref="Controller"/>: every frame
/// it picks the controller's state from the bool parameters, advances that state's clip, cross-fades
/// from the previous state and writes the pose onto the joints under this node.
/// <para>
/// The pose is written in the late per-frame step: game components and frame tasks set parameters in
/// the per-frame step and the task phase, so the pose a frame shows always answers that same frame's
/// parameters, whatever the creation order, and it has the last word over anything else that turned
/// a joint during the frame.
/// </para>
/// Without a controller it only stores parameters. Parameters are kept in slots found by name, so
/// setting and reading an existing name allocates nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, int> _boolSlots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _floatSlots = new(StringComparer.Ordinal);
    private bool[] _bools = new bool[4];
    private float[] _floats = new float[4];

    // Per character: reset on clone, filled in when the controller is first played.
    private AnimatorController? _bound;
    private AnimatorController? _prepared;
    private Node?[] _joints = [];
    private Quaternion[] _restRotation = [];
    private Vector3[] _restPosition = [];
    private int[] _boolMap = [];
    private int[] _floatMap = [];
    private JointPose[] _pose = [];
    private JointPose[] _variant = [];
    private JointPose[] _from = [];
    private JointPose[] _shown = [];
    // What Apply last wrote on each joint, so an unchanged joint is not written again.
    private JointPose[] _applied = [];
    private Quaternion[] _writtenRotation = [];
    private Vector3[] _writtenPosition = [];
    // Per joint, the sines and cosines of its turn's angles worked out last (see PoseTurn).
    private TurnMemo[] _turns = [];
    private int _state = -1;
    private float _pendingDt;
    private Camera? _camera;
    private float _time;
    private float _fadeElapsed;
    private float _fadeLength;
    // This animator's last clip pose as offered to others on its controller (see SharedSample).
    private SharedSample _offered = new();
    // The view's slopes for the sight test, kept while the field of view and the screen stay the same.
    private ViewSlopes _slopes = new();
    // The runtime's clock and screen, found once: every animator reads them every frame.
    private FrameClock? _clock;
    private ScreenInfo? _screen;

    /// <summary>
    /// The state machine this animator plays, shared with every clone; null only stores parameters.
    /// Its joints are looked up by name under this node once, on the first frame it is played.
    /// </summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>
    /// Beyond this distance from the main camera (world units) the pose is worked out only every
    /// <see cref="FarFrameInterval"/> frames, with the time of the frames in between: a crowd a
    /// street away costs a fraction and still moves. 0 poses every frame at any distance.
    /// </summary>
    public float FullRateDistance { get; set; } = 30f;

    /// <summary>Frames between two poses of an animator beyond <see cref="FullRateDistance"/> (1: every frame).</summary>
    public int FarFrameInterval { get; set; } = 4;

    /// <summary>
    /// Frames between two poses of an animator whose figure the main camera cannot see (behind it,
    /// off to a side or past its far plane), with the time of the frames in between. 0 or less (the
    /// default) leaves it unposed until it comes into view, and the frame it does it is posed with
    /// all the time gone by: nobody sees the pose in between. 1 poses every frame.
    /// </summary>
    public int UnseenFrameInterval { get; set; }

    /// <summary>Radius in world units, around this node, of the figure the camera must not see for <see cref="UnseenFrameInterval"/> to apply.</summary>
    public float FigureRadius { get; set; } = 2.5f;

    /// <summary>The name of the state being shown, or null before the controller's first frame.</summary>
    public string? CurrentState => _bound is not null && _state >= 0 ? _bound.StateArray[_state].Name : null;

    /// <summary>Seconds of clip time the current state has played (its playback rate applied).</summary>
    public float StateTime => _time;

    /// <summary>True while the pose is still fading from the previous state into the current one.</summary>
    public bool IsCrossFading => _fadeLength > 0f && _fadeElapsed < _fadeLength;

    /// <summary>The animator on <paramref name="node"/>, else the first one among its descendants (depth-first), else null.</summary>
    public static Animator? FindOn(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        return node.GetComponentInChildren<Animator>();
    }

    /// <summary>
    /// <paramref name="known"/> while it is alive on <paramref name="node"/> or below it (an animator
    /// found or wired earlier), else what <see cref="FindOn(Node)"/> finds: the search is a walk of the
    /// whole tree, which a figure carrying a full tray makes long.
    /// </summary>
    public static Animator? FindOn(Node node, Animator? known)
    {
        ArgumentNullException.ThrowIfNull(node);
        return known is { IsDestroyed: false } anim && node.IsSelfOrDescendant(anim.Node) ? anim : FindOn(node);
    }

    /// <summary>Sets boolean parameter <paramref name="name"/>.</summary>
    public void SetBool(string name, bool value) => _bools[BoolSlot(name)] = value;

    /// <summary>Boolean parameter <paramref name="name"/> (false when never set).</summary>
    public bool GetBool(string name) => _boolSlots.TryGetValue(name, out var i) && _bools[i];

    /// <summary>Sets float parameter <paramref name="name"/>.</summary>
    public void SetFloat(string name, float value) => _floats[FloatSlot(name)] = value;

    /// <summary>Float parameter <paramref name="name"/> (0 when never set).</summary>
    public float GetFloat(string name) => _floatSlots.TryGetValue(name, out var i) ? _floats[i] : 0f;

    /// <inheritdoc />
    protected override void OnCloned()
    {
        // The parameter tables were copied with the clone; the playback is this character's own.
        _bound = null;
        _joints = [];
        _restRotation = [];
        _restPosition = [];
        _boolMap = [];
        _floatMap = [];
        _pose = _variant = _from = _shown = _applied = [];
        _writtenRotation = [];
        _writtenPosition = [];
        _turns = [];
        _state = -1;
        _time = _fadeElapsed = _fadeLength = _pendingDt = 0f;
        _camera = null;
        _prepared = null;
        // Each clone offers its own poses and keeps its own slopes; the template's are not shared.
        _offered = new SharedSample();
        _slopes = new ViewSlopes();
        _clock = null;
        _screen = null;
        // A clone is made while a level loads: its tables are made now, so the frame it is first
        // played (a crowd member placed at the end of the street) allocates nothing.
        if (Controller is { } controller) Prepare(controller);
    }

    /// <inheritdoc />
    protected override void OnRejoined()
    {
        // Never started: nothing has been bound, posed or offered since the copied hook made the
        // tables for this controller, so they are kept (a crowd member kept over a reload makes none).
        if (Controller is null || !ReferenceEquals(_prepared, Controller) || _bound is not null)
        {
            OnCloned();
            return;
        }
        _state = -1;
        _time = _fadeElapsed = _fadeLength = _pendingDt = 0f;
        _camera = null;
        _clock = null;
        _screen = null;
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        if (Controller is not null) Bind(Controller);
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        var controller = Controller;
        if (controller is null) return;
        if (!ReferenceEquals(controller, _bound)) Bind(controller);
        var clock = _clock ??= Time;
        _pendingDt += clock.DeltaTime;
        // Far and unseen animators take turns (by node), so their poses spread over the frames in between.
        if (_state >= 0)
        {
            var node = Node;
            var phase = clock.FrameCount + node.Serial;
            var interval = Interval(node, phase);
            if (interval <= 0) return;
            if (interval > 1 && OffTurn(phase, interval)) return;
        }
        Advance(controller, _pendingDt);
        _pendingDt = 0f;
        Apply();
    }

    // 1: pose this frame; n > 1: every n-th frame; 0 or less: not at all while it stays so.
    // phase: the frame count plus the node's serial, whose remainder picks an animator's turn.
    private int Interval(Node node, long phase)
    {
        if (FarFrameInterval <= 1 && UnseenFrameInterval == 1) return 1;
        // The main camera is looked up again only when the one found last is gone or switched off.
        var camera = _camera;
        if (camera is not { IsDestroyed: false, Enabled: true } || !camera.Node.ActiveInHierarchy) camera = _camera = Camera.FindMain(Runtime);
        if (camera is null) return 1;
        var eye = camera.Node;
        var offset = node.Position - eye.Position;
        var far = FullRateDistance > 0f && offset.LengthSquared() > FullRateDistance * FullRateDistance;
        // A far figure that is not posed this frame whether the camera sees it or not (off its turn
        // either way) needs no sight test: most of a crowd down the street, most frames.
        if (far && Skips(FarFrameInterval, phase) && Skips(UnseenFrameInterval, phase)) return 0;
        if (UnseenFrameInterval != 1 && !Seen(camera, Vector3.Transform(offset, Quaternion.Conjugate(eye.Rotation)))) return UnseenFrameInterval;
        return far ? FarFrameInterval : 1;
    }

    // Whether an animator on a turn of every interval frames (0 or less: never) is left unposed at phase.
    private static bool Skips(int interval, long phase) => interval <= 0 || (interval > 1 && OffTurn(phase, interval));

    // phase % interval != 0 for a phase of 0 or more and an interval above 1; the usual intervals
    // are powers of two, whose remainder is a mask rather than a 64-bit division a figure a frame.
    private static bool OffTurn(long phase, int interval) =>
        (interval & (interval - 1)) == 0 ? (phase & (interval - 1)) != 0 : phase % interval != 0;

    // Whether a sphere of the figure's radius at view-space point v (+z ahead) may be in the view.
    private bool Seen(Camera camera, Vector3 v)
    {
        var r = FigureRadius;
        if (v.Z < -r || v.Z - r > camera.FarClip) return false;
        var slopes = _slopes;
        var screen = _screen ??= Screen;
        slopes.Update(camera.FieldOfView, screen.Width, screen.Height);
        // The sphere against each side plane: its centre's distance past the edge, against the
        // radius stretched by the plane's slant.
        return MathF.Abs(v.X) - v.Z * slopes.TanH <= r * slopes.SlantH
               && MathF.Abs(v.Y) - v.Z * slopes.TanV <= r * slopes.SlantV;
    }

    private void Bind(AnimatorController controller)
    {
        Prepare(controller);
        var names = controller.JointNames;
        FindJoints(controller);
        for (var j = 0; j < names.Count; j++)
        {
            var joint = _joints[j];
            if (joint is null)
            {
                Log.Warning($"Animator on '{Node.Name}': controller '{controller.Name}' moves a joint '{names[j]}' that is not under it; that track is left out.");
                continue;
            }
            _joints[j] = joint;
            _restRotation[j] = joint.LocalRotation;
            _restPosition[j] = joint.LocalPosition;
        }
        Array.Clear(_pose);
        Array.Clear(_variant);
        Array.Clear(_from);
        Array.Clear(_shown);
        Array.Clear(_applied);
        // Nothing written yet: a zero quaternion never matches a joint's rotation, so the first frame writes all.
        Array.Clear(_writtenRotation);
        Array.Clear(_writtenPosition);
        _state = -1;
        _time = _fadeElapsed = _fadeLength = 0f;
        _bound = controller;
    }

    // Each joint is this node when it bears the joint's name, else the first node of that name below
    // it, depth-first: what a search by name per joint finds, in one walk of the figure instead of one
    // walk per joint (a crowd member placed during play binds on its first frame).
    private void FindJoints(AnimatorController controller)
    {
        Array.Clear(_joints);
        var index = controller.JointIndex;
        var own = index.TryGetValue(Node.Name, out var self) ? self : -1;
        if (own >= 0) _joints[own] = Node;
        var missing = _joints.Length - (own >= 0 ? 1 : 0);
        if (missing > 0) FindBelow(Node, index, ref missing);
    }

    private void FindBelow(Node node, Dictionary<string, int> index, ref int missing)
    {
        for (var i = 0; i < node.ChildCount && missing > 0; i++)
        {
            var child = node.GetChild(i);
            if (index.TryGetValue(child.Name, out var j) && _joints[j] is null)
            {
                _joints[j] = child;
                missing--;
            }
            FindBelow(child, index, ref missing);
        }
    }

    // The per-character tables sized for the controller, and its parameter names given slots;
    // once per controller, so binding again (or for the first time after a clone) reuses them.
    private void Prepare(AnimatorController controller)
    {
        if (ReferenceEquals(controller, _prepared)) return;
        var n = controller.JointNames.Count;
        _joints = new Node?[n];
        _restRotation = new Quaternion[n];
        _restPosition = new Vector3[n];
        _pose = new JointPose[n];
        _variant = new JointPose[n];
        _from = new JointPose[n];
        _shown = new JointPose[n];
        _applied = new JointPose[n];
        _writtenRotation = new Quaternion[n];
        _writtenPosition = new Vector3[n];
        _turns = new TurnMemo[n];
        _boolMap = new int[controller.BoolNames.Length];
        for (var i = 0; i < _boolMap.Length; i++) _boolMap[i] = BoolSlot(controller.BoolNames[i]);
        _floatMap = new int[controller.FloatNames.Length];
        for (var i = 0; i < _floatMap.Length; i++) _floatMap[i] = FloatSlot(controller.FloatNames[i]);
        _prepared = controller;
    }

    private void Advance(AnimatorController c, float dt)
    {
        var target = Choose(c);
        if (target != _state)
        {
            var fade = _state >= 0 ? c.FadeInto(target) : 0f;
            // Fading from the pose last shown (not from the old state's clip) keeps a switch in the
            // middle of another fade smooth.
            if (fade > 0f) Array.Copy(_shown, _from, _shown.Length);
            _fadeLength = fade;
            _fadeElapsed = 0f;
            _state = target;
            _time = 0f;
        }
        else
        {
            var speedSlot = c.SpeedSlot[_state];
            var rate = c.StateArray[_state].Speed * (speedSlot >= 0 ? _floats[_floatMap[speedSlot]] : 1f);
            _time += dt * rate;
            _fadeElapsed += dt;
        }

        Sample(c, _state, _pose);
        if (IsCrossFading)
        {
            var w = _fadeElapsed / _fadeLength;
            for (var j = 0; j < _shown.Length; j++) _shown[j] = JointPose.Lerp(_from[j], _pose[j], w);
        }
        else
        {
            _fadeLength = 0f;
            Array.Copy(_pose, _shown, _pose.Length);
        }
    }

    private int Choose(AnimatorController c)
    {
        var conditions = c.StateConditions;
        var last = conditions.Length - 1;
        for (var s = 0; s < last; s++)
        {
            var all = true;
            foreach (var b in conditions[s])
                if (!_bools[_boolMap[b]]) { all = false; break; }
            if (all) return s;
        }
        return last;
    }

    private void Sample(AnimatorController c, int s, JointPose[] into)
    {
        var state = c.StateArray[s];
        var w = state.VariantB is null ? 0f : Math.Clamp(_floats[_floatMap[c.BlendSlot[s]]], 0f, 1f);
        // Another figure of this runtime already played this state at this very time and blend this
        // frame: its pose is this one's, worked out once.
        var frame = (_clock ??= Time).FrameCount;
        if (c.LastSample is { } last && last.Matches(Runtime, frame, s, _time, w, into.Length))
        {
            Array.Copy(last.Pose, into, into.Length);
            return;
        }
        var joints = c.StateJoints[s];
        Array.Clear(into);
        SampleClip(state.Clip, joints[0], into);
        if (state.VariantB is not null && w > 0f)
        {
            Array.Clear(_variant);
            SampleClip(state.VariantB, joints[1], _variant);
            for (var j = 0; j < into.Length; j++) into[j] = JointPose.Lerp(into[j], _variant[j], w);
        }
        var offered = _offered;
        offered.Owner = Runtime;
        offered.Frame = frame;
        offered.State = s;
        offered.Time = _time;
        offered.Weight = w;
        offered.Pose = into;
        c.LastSample = offered;
    }

    private void SampleClip(PoseClip clip, int[] joints, JointPose[] into)
    {
        var t = clip.ClipTime(_time);
        var tracks = clip.TrackArray;
        for (var k = 0; k < tracks.Length; k++) into[joints[k]] = tracks[k].Sample(t);
    }

    private void Apply()
    {
        var joints = _joints;
        var shown = _shown.AsSpan(0, joints.Length);
        var appliedPoses = _applied.AsSpan(0, joints.Length);
        var writtenRotations = _writtenRotation.AsSpan(0, joints.Length);
        var writtenPositions = _writtenPosition.AsSpan(0, joints.Length);
        for (var j = 0; j < joints.Length; j++)
        {
            var joint = joints[j];
            if (joint is null || joint.IsDestroyed) continue;
            ref readonly var pose = ref shown[j];
            ref var applied = ref appliedPoses[j];
            ref var writtenRotation = ref writtenRotations[j];
            var rotation = joint.LocalRotation;
            // A joint the clip holds still (or does not move at all) and nobody else turned since
            // keeps what it was given last frame: most joints of a standing figure, most frames.
            if (pose == applied && rotation == writtenRotation && joint.LocalPosition == writtenPositions[j]) continue;
            // A joint that only bobs (its turn the same to the bit, and still the one written last)
            // keeps its rotation: the turn is not worked out again, and the node holds those very bits.
            if (!SameBits(pose.Euler, applied.Euler) || !SameBits(rotation, writtenRotation))
            {
                joint.LocalRotation = pose.Euler == Vector3.Zero ? _restRotation[j] : _restRotation[j] * PoseTurn.FromEuler(pose.Euler, ref _turns[j]);
                // Read back: the node keeps its rotation normalised, and that is what the next frame compares.
                writtenRotation = joint.LocalRotation;
            }
            joint.LocalPosition = _restPosition[j] + pose.Offset;
            applied = pose;
            writtenPositions[j] = joint.LocalPosition;
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

    private int BoolSlot(string name) => Slot(_boolSlots, ref _bools, name);

    private int FloatSlot(string name) => Slot(_floatSlots, ref _floats, name);

    // The slot of a parameter by name, made (and the value array grown) on first use.
    private static int Slot<T>(Dictionary<string, int> slots, ref T[] values, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (slots.TryGetValue(name, out var i)) return i;
        i = slots.Count;
        if (i == values.Length) Array.Resize(ref values, Math.Max(4, i * 2));
        slots.Add(name, i);
        return i;
    }
}
