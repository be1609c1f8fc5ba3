namespace TrayRunner.Engine;

/// <summary>
/// A character's state machine: states in priority order (the first whose bool conditions all hold
/// wins) and a default state for when none does. Switching states cross-fades from the pose last shown
/// over <see cref="FadeSeconds"/>. Authored data, shared by every clone; the per-character progress
/// (current state, time, fade) lives in the <see cref="Animator"/> that plays it.
/// </summary>
public sealed class AnimatorController
{
    private readonly AnimatorState[] _states;
    private readonly string[] _joints;
    private readonly string[] _bools;
    private readonly string[] _floats;

    /// <summary>
    /// A controller that falls back to <paramref name="defaultState"/> and otherwise picks the first of
    /// <paramref name="prioritized"/> whose conditions hold.
    /// </summary>
    public AnimatorController(string name, AnimatorState defaultState, params AnimatorState[] prioritized)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(defaultState);
        ArgumentNullException.ThrowIfNull(prioritized);
        Name = name;
        // The default sits last: it is what the priority scan lands on when nothing else matched.
        _states = [.. prioritized, defaultState];
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in _states)
        {
            if (s is null) throw new ArgumentException($"Controller '{name}': a state is missing.", nameof(prioritized));
            if (!names.Add(s.Name)) throw new ArgumentException($"Controller '{name}': two states are named '{s.Name}'.", nameof(prioritized));
            if (s.VariantB is not null && string.IsNullOrWhiteSpace(s.BlendParameter))
                throw new ArgumentException($"Controller '{name}': state '{s.Name}' has two variants but no blend parameter to choose between them.", nameof(prioritized));
        }

        var joints = new List<string>();
        var bools = new List<string>();
        var floats = new List<string>();
        StateJoints = new int[_states.Length][][];
        StateConditions = new int[_states.Length][];
        BlendSlot = new int[_states.Length];
        SpeedSlot = new int[_states.Length];
        for (var i = 0; i < _states.Length; i++)
        {
            var s = _states[i];
            StateJoints[i] = s.VariantB is null ? [JointIndices(s.Clip, joints)] : [JointIndices(s.Clip, joints), JointIndices(s.VariantB, joints)];
            StateConditions[i] = Array.ConvertAll(s.WhenArray, c => IndexOf(bools, c));
            BlendSlot[i] = s.VariantB is null || s.BlendParameter is null ? -1 : IndexOf(floats, s.BlendParameter);
            SpeedSlot[i] = s.SpeedParameter is null ? -1 : IndexOf(floats, s.SpeedParameter);
        }
        _joints = [.. joints];
        JointIndex = new Dictionary<string, int>(_joints.Length, StringComparer.Ordinal);
        for (var j = 0; j < _joints.Length; j++) JointIndex[_joints[j]] = j;
        _bools = [.. bools];
        _floats = [.. floats];
        States = Array.AsReadOnly(_states);
    }

    /// <summary>The controller's name (for logs).</summary>
    public string Name { get; }

    /// <summary>Cross-fade time between states, seconds, unless the state being entered says otherwise.</summary>
    public float FadeSeconds { get; init; } = 0.2f;

    /// <summary>Every state in the order they are tried; the default state is last.</summary>
    public IReadOnlyList<AnimatorState> States { get; }

    /// <summary>The state shown when no other state's conditions hold.</summary>
    public AnimatorState DefaultState => _states[^1];

    /// <summary>The names of every joint some clip moves, each once.</summary>
    public IReadOnlyList<string> JointNames => _joints;

    internal AnimatorState[] StateArray => _states;

    /// <summary>Each name of <see cref="JointNames"/> with its index, so a figure's joints are found in one walk of its tree.</summary>
    internal Dictionary<string, int> JointIndex { get; }

    /// <summary>The clip pose an animator playing this controller worked out last (any runtime's; see <see cref="SharedSample"/>).</summary>
    internal SharedSample? LastSample { get; set; }
    internal string[] BoolNames => _bools;
    internal string[] FloatNames => _floats;

    /// <summary>Per state, per variant, per track: the index of the track's joint in <see cref="JointNames"/>.</summary>
    internal int[][][] StateJoints { get; }

    /// <summary>Per state: indices into <see cref="BoolNames"/> that must all be true.</summary>
    internal int[][] StateConditions { get; }

    /// <summary>Per state: index into <see cref="FloatNames"/> of the blend parameter, or -1.</summary>
    internal int[] BlendSlot { get; }

    /// <summary>Per state: index into <see cref="FloatNames"/> of the speed parameter, or -1.</summary>
    internal int[] SpeedSlot { get; }

    /// <summary>The fade into state <paramref name="index"/>, seconds.</summary>
    internal float FadeInto(int index) => MathF.Max(0f, _states[index].FadeSeconds ?? FadeSeconds);

    private static int[] JointIndices(PoseClip clip, List<string> joints)
    {
        var tracks = clip.TrackArray;
        var result = new int[tracks.Length];
        for (var t = 0; t < tracks.Length; t++) result[t] = IndexOf(joints, tracks[t].Joint);
        return result;
    }

    private static int IndexOf(List<string> names, string name)
    {
        var i = names.IndexOf(name);
        if (i >= 0) return i;
        names.Add(name);
        return names.Count - 1;
    }
}
