using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Stands rows of two gates across the street in the gaps the spawner's layout leaves, once the
/// spawner has laid out the street (it must be created after the spawner, so that its first frame
/// comes later). Rows keep a distance from each other and from every pickup and obstacle, so a gate
/// never hides food or stands in a crossing, nor where a monkey's leap lands. Each row is a choice: multiplier against divider, two
/// multipliers of different strength, or two dividers where the player must pick the lesser loss.
/// </summary>
public sealed class GatePlacer : Component
{
    /// <summary>The spawner whose layout the gates fit into.</summary>
    public SpawnManager? spawner;

    /// <summary>The track-side spawner's node: the crossers between its groups of onlookers walk across the street too.</summary>
    public Node? trackSide;

    public Template? multiplier;
    public Template? divider;

    /// <summary>Parent of the placed gates.</summary>
    public Node? gateCont;

    /// <summary>No row before this z.</summary>
    public float firstRowZ = 30f;

    /// <summary>No row past this z.</summary>
    public float lastRowZ = 250f;

    /// <summary>At least this far between two rows.</summary>
    public float rowSpacing = 36f;

    /// <summary>At least this far along z from a row to any pickup or obstacle.</summary>
    public float clearance = 3f;

    /// <summary>At least this far ahead of a monkey's crossing, so that its leap at the runner lands, and rests, short of the gates.</summary>
    public float leapClearance = 8.5f;

    /// <summary>Lateral centre of each gate of a row (one at −x, one at +x).</summary>
    public float halfOffset = GateTemplates.Width / 2;

    /// <summary>Row kinds in turn, (left, right), repeated when the street has room for more; the mirror of each comes up at random.</summary>
    public IReadOnlyList<(MultType Left, MultType Right)> rows = LevelTuning.Default.GateRows;

    /// <summary>When set, the last row before the end zone is (<see cref="lastLeft"/>, <see cref="lastRight"/>); else the next kind in turn.</summary>
    public bool fixedLastRow;

    /// <summary>The left gate of a fixed last row.</summary>
    public MultType lastLeft;

    /// <summary>The right gate of a fixed last row.</summary>
    public MultType lastRight;

    // Along-street spans no row may stand in (x from, y to), sorted by their start.
    private readonly List<Vector2> _taken = new();

    /// <summary>The z of every row placed, in order.</summary>
    public List<float> RowsZ { get; } = new();

    protected override void OnFirstFrame()
    {
        _taken.Clear();
        Collect(spawner?.unitCont, crossersOnly: false);
        Collect(spawner?.obsCont, crossersOnly: false);
        Collect(trackSide, crossersOnly: true);
        _taken.Sort(static (a, b) => a.X.CompareTo(b.X));

        var next = firstRowZ;
        var row = 0;
        while (TryFindGap(next, out var z))
        {
            var (left, right) = KindOf(row, isLast: !TryFindGap(z + rowSpacing, out _));
            if (Random.Range(0, 2) == 1) (left, right) = (right, left);
            Link(Place(left, new Vector3(-halfOffset, 0f, z)), Place(right, new Vector3(halfOffset, 0f, z)));
            RowsZ.Add(z);
            row++;
            next = z + rowSpacing;
        }
    }

    // The kind of row number `row` (from 0), before its random mirror.
    private (MultType Left, MultType Right) KindOf(int row, bool isLast) =>
        isLast && fixedLastRow ? (lastLeft, lastRight)
        : rows.Count > 0 ? rows[row % rows.Count]
        : (MultType.Multiply, MultType.Divide);

    private void Collect(Node? container, bool crossersOnly)
    {
        if (container is null) return;
        for (var i = 0; i < container.ChildCount; i++)
        {
            var child = container.GetChild(i);
            var crosser = child.GetComponent<ObsController>();
            if (crossersOnly && crosser is null) continue;
            var z = child.Position.Z;
            var ahead = crosser is { isMonkey: true } ? MathF.Max(clearance, leapClearance) : clearance;
            _taken.Add(new Vector2(z - clearance, z + ahead));
        }
    }

    // The first z at or after `from` clear of every taken span, in the middle of its gap.
    private bool TryFindGap(float from, out float z)
    {
        var reached = float.NegativeInfinity;
        for (var i = 0; i <= _taken.Count; i++)
        {
            var lo = MathF.Max(reached, from);
            var hi = i < _taken.Count ? _taken[i].X : float.PositiveInfinity;
            if (i < _taken.Count) reached = MathF.Max(reached, _taken[i].Y);
            if (hi < lo) continue;
            z = float.IsPositiveInfinity(hi) ? lo : (lo + hi) / 2f;
            return z <= lastRowZ;
        }
        z = 0f;
        return false;
    }

    private MultController? Place(MultType type, Vector3 at)
    {
        var template = type == MultType.Divide ? divider : multiplier;
        if (template is null) return null;
        var gate = Instantiate(template, gateCont);
        gate.Position = at;
        return gate.GetComponent<MultController>();
    }

    // The two gates of a row are one choice: taking one closes the other.
    private static void Link(MultController? left, MultController? right)
    {
        if (left is null || right is null) return;
        left.partner = right;
        right.partner = left;
    }
}
