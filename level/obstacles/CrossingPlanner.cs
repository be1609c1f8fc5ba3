using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// Keeps the street's figures out of each other and out of what stands on the street, once the
/// spawner has laid it out (it must be created after the spawner and before the gate placer, so
/// that its first frame falls between theirs). Each passer-by and monkey crosses where no prop
/// stands across its path and no other crossing runs, a monkey also with room ahead for its leap
/// at the runner: moved along the street to the nearest such place, or left out when there is none
/// near. Each onlooker stands clear of every crossing and of its neighbours in the group; onlookers
/// laid ahead of the runner later are fitted the frame they appear.
/// </summary>
public sealed class CrossingPlanner : Component
{
    /// <summary>The spawner whose props and crossers are planned around.</summary>
    public SpawnManager? spawner;

    /// <summary>The track-side spawner's node: its onlookers, and the crossers between their groups.</summary>
    public Node? trackSide;

    /// <summary>How far along the street, world units, a crossing may be moved to find a free place.</summary>
    public float searchRange = 6f;

    /// <summary>Step of that search, world units.</summary>
    public float searchStep = 0.25f;

    /// <summary>Air left between two bodies, world units.</summary>
    public float gap = 0.1f;

    /// <summary>
    /// How far ahead of its crossing line a monkey can land when it leaps at the runner, world
    /// units: 7 ahead of a runner that may stand up to a quarter unit past the line.
    /// </summary>
    public float leapReach = 7.25f;

    /// <summary>Half an onlooker's body across (x) and along (y = z) the street, world units.</summary>
    public Vector2 onlookerHalfSize = new(0.28f, 0.44f);

    // Along-street extents (x from, y to) of the props, of the crossings' own lines and of those
    // lines with the monkeys' leaps.
    private readonly List<Vector2> _props = new();
    private readonly List<Vector2> _lines = new();
    private readonly List<Vector2> _reaches = new();
    private readonly List<Node> _onlookers = new();
    private int _fitted;

    /// <summary>Crossers moved to a free place along the street when the level was laid out.</summary>
    public int Moved { get; private set; }

    /// <summary>Crossers left out because no free place was near.</summary>
    public int LeftOut { get; private set; }

    protected override void OnFirstFrame()
    {
        _props.Clear();
        _lines.Clear();
        _reaches.Clear();
        _onlookers.Clear();
        _fitted = 0;
        Moved = LeftOut = 0;

        var crossers = new List<ObsController>();
        var renderers = new List<Renderer>();
        if (spawner?.obsCont is { } props)
            for (var i = 0; i < props.ChildCount; i++)
            {
                var child = props.GetChild(i);
                if (child.GetComponent<ObsController>() is { } crosser) crossers.Add(crosser);
                else if (child.ActiveInHierarchy && ZExtent(child, renderers) is { } extent) _props.Add(extent);
            }
        if (trackSide is not null)
            for (var i = 0; i < trackSide.ChildCount; i++)
                if (trackSide.GetChild(i).GetComponent<ObsController>() is { } crosser) crossers.Add(crosser);

        // Along the street in order, so that a crossing moved aside gives way to those behind it the same way every time.
        crossers.Sort(static (a, b) => a.Node.Position.Z.CompareTo(b.Node.Position.Z));
        foreach (var c in crossers)
            if (c.Node.ActiveInHierarchy) Plan(c);

        // Sized once: the onlookers laid ahead of the runner later are fitted without growing it.
        _onlookers.Capacity = Math.Max(_onlookers.Capacity, 4 * (trackSide?.ChildCount ?? 0) + 64);
        FitNewOnlookers();
    }

    protected override void OnUpdate()
    {
        if (trackSide is not null && trackSide.ChildCount > _fitted) FitNewOnlookers();
    }

    private void Plan(ObsController crosser)
    {
        var half = HalfSizeOf(crosser).Y + gap;
        var reach = crosser.isMonkey ? leapReach : 0f;
        var z0 = crosser.Node.Position.Z;
        var steps = (int)(searchRange / searchStep);
        for (var k = 0; k <= 2 * steps; k++)
        {
            // 0, +1, −1, +2, −2 … steps: the nearest free place, ahead first.
            var offset = (k + 1) / 2 * searchStep * (k % 2 == 1 ? 1f : -1f);
            var z = z0 + offset;
            var line = new Vector2(z - half, z + half);
            var whole = new Vector2(line.X, z + reach + half);
            if (Hits(whole, _props) || Hits(line, _reaches) || Hits(whole, _lines)) continue;
            _lines.Add(line);
            _reaches.Add(whole);
            if (offset != 0f)
            {
                MoveAlong(crosser, z);
                Moved++;
            }
            return;
        }
        crosser.Node.SetActive(false);
        LeftOut++;
    }

    // Moves a crossing to world z, its start and end with it (its first frame may have chosen its side already).
    private static void MoveAlong(ObsController crosser, float z)
    {
        var node = crosser.Node;
        var p = node.Position;
        node.Position = new Vector3(p.X, p.Y, z);
        var local = node.LocalPosition.Z;
        crosser.startPos.Z = local;
        crosser.endPos.Z = local;
    }

    private void FitNewOnlookers()
    {
        if (trackSide is null) return;
        for (; _fitted < trackSide.ChildCount; _fitted++)
        {
            var node = trackSide.GetChild(_fitted);
            if (node.GetComponent<ObsController>() is not null) continue;
            ClearOfCrossings(node);
            ClearOfNeighbours(node);
            _onlookers.Add(node);
        }
    }

    // An onlooker standing across a crossing steps along the pavement to the nearer side of it.
    private void ClearOfCrossings(Node onlooker)
    {
        var p = onlooker.Position;
        var half = onlookerHalfSize.Y;
        for (var i = 0; i < _lines.Count; i++)
        {
            var (lo, hi) = (_lines[i].X, _lines[i].Y);
            if (p.Z + half <= lo || p.Z - half >= hi) continue;
            var back = lo - half - gap;
            var ahead = hi + half + gap;
            var z = p.Z - back < ahead - p.Z && !Hits(new Vector2(back - half, back + half), _lines) ? back : ahead;
            p = new Vector3(p.X, p.Y, z);
            onlooker.Position = p;
        }
    }

    // An onlooker on a neighbour's spot steps back from the road, beside it.
    private void ClearOfNeighbours(Node onlooker)
    {
        var across = 2f * onlookerHalfSize.X + gap;
        var along = 2f * onlookerHalfSize.Y + gap;
        for (var moved = true; moved;)
        {
            moved = false;
            var p = onlooker.Position;
            foreach (var other in _onlookers)
            {
                var q = other.Position;
                if (MathF.Abs(q.Z - p.Z) >= along || MathF.Abs(q.X - p.X) >= across) continue;
                // A hair further than needed, so that rounding cannot leave it on the same spot.
                onlooker.Position = new Vector3(q.X + across + 0.001f, p.Y, p.Z);
                moved = true;
                break;
            }
        }
    }

    private static Vector2 HalfSizeOf(ObsController crosser) =>
        crosser.isMonkey ? MovingObstacleTemplates.MonkeyHalfSize : MovingObstacleTemplates.PasserbyHalfSize;

    private static bool Hits(Vector2 span, List<Vector2> taken)
    {
        foreach (var t in taken)
            if (span.X < t.Y && span.Y > t.X) return true;
        return false;
    }

    // The along-street extent of everything drawn of a prop, in world units.
    private static Vector2? ZExtent(Node prop, List<Renderer> renderers)
    {
        renderers.Clear();
        prop.GetComponentsInChildren(renderers);
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        foreach (var r in renderers)
        {
            var b = r.Bounds;
            lo = MathF.Min(lo, b.Min.Z);
            hi = MathF.Max(hi, b.Max.Z);
        }
        return lo <= hi ? new Vector2(lo, hi) : null;
    }
}
