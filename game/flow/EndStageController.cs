namespace TrayRunner.Game;

/// <summary>
/// The end zone at the end of the street. As soon as it exists it places its crowd, one member per
/// frame around its regions, and then turns every member to face the end point one step behind
/// its final spot. When the runner walks into its trigger it hands over to the level controller's
/// end sequence.
/// </summary>
public sealed class EndStageController : Component, ITriggerListener
{
    /// <summary>The message logged when the crowd could not be placed in full.</summary>
    public const string LimitMessage = "Limit Reached";

    private const int MaxFailedAttempts = 20;
    private const float ScatterRadius = 2f;
    private const float StandHeight = -0.4f;

    /// <summary>The end point: where the runner stops and what the crowd faces.</summary>
    public Node? movePos;

    /// <summary>Parent node of the placed crowd members.</summary>
    public Node? peopleCont;

    /// <summary>Crowd member templates; each placement draws one uniformly.</summary>
    public Template[] peopleTemplates = [];

    /// <summary>Number of crowd members to place.</summary>
    public int totalPeople;

    /// <summary>Clearance radius: no member is placed where a sphere of this radius touches the people layer.</summary>
    public float spawnRad;

    /// <summary>Region centres; the crowd is spread over them in equal consecutive groups.</summary>
    public Node[] regions = [];

    private int curPeople;
    private int iteration;
    private readonly List<Collider> _hits = new(16);

    // Members cloned while the level loads: as many of each look as the crowd could draw, since
    // which look each placement takes is only drawn then.
    private ParkedClones? _ready;

    /// <summary>True once the crowd has been arranged around the end point.</summary>
    public bool IsArranged { get; private set; }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        var total = CrowdTotal;
        if (peopleTemplates.Length == 0 || regions.Length == 0) return;
        var counts = new int[peopleTemplates.Length];
        Array.Fill(counts, total);
        _ready = new ParkedClones(Runtime, $"{Node.Name} crowd (ready)", peopleTemplates, counts);
        peopleCont?.ReserveChildren(peopleCont.ChildCount + total);
        if (GameManager.instance is { } gm) gm.people.Capacity = Math.Max(gm.people.Capacity, total);
    }

    // Every region gets at least one member, and a total that does not divide evenly is spread
    // as evenly as it goes, so the region index never leaves the array.
    // With a total that is a multiple of the regions this is the plain "total / regions per region".
    private int CrowdTotal => Math.Max(totalPeople, regions.Length);

    // A member of look t: a parked one, which joins the crowd as a fresh clone would, else a new clone.
    private Node Member(int t) => _ready?.Take(t, peopleCont) ?? Instantiate(peopleTemplates[t], peopleCont);

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        var gm = GameManager.instance;
        if (gm is not null) gm.endStageCont = this;
        StartTask(_spawns.Run(SpawnRun.Script, Time, new SpawnRun { Zone = this }));
    }

    /// <inheritdoc />
    void ITriggerListener.OnTriggerEntered(Collider other)
    {
        var gm = GameManager.instance;
        if (gm is null || gm.gameStage != GameStage.Playing || gm.player is null || movePos is null) return;
        if (!string.Equals(other.Node.Tag, gm.player.Tag, StringComparison.Ordinal)) return;
        gm.gameStage = GameStage.Final;
        gm.EndMove(movePos.Position);
    }

    // The placing routine, made with the component: starting it as a compiler iterator made a new
    // object on the frame the end zone came into play.
    private readonly TweenPool<SpawnRun> _spawns = new(1);

    /// <summary>Builds the step tables of this kind's routines (called while the first level loads).</summary>
    internal static void WarmFirstUse()
    {
        GC.KeepAlive(SpawnRun.Script);
    }

    /// <summary>Places the crowd one member a frame (at each end of frame), then arranges it.</summary>
    private struct SpawnRun
    {
        public EndStageController Zone;
        private GameManager? _gm;
        private int _total;

        public static readonly TweenScript<SpawnRun> Script = new TweenScript<SpawnRun>()
            .Do(static (ref SpawnRun s) =>
            {
                s._gm = GameManager.instance;
                s.Zone.curPeople = 0;
                s.Zone.iteration = 0;
                s._total = s.Zone.CrowdTotal;
            })
            .Repeat(static (ref SpawnRun s) => s.PlaceOne(), Wait.EndOfFrame)
            .Do(static (ref SpawnRun s) => s.Zone.Arrange(s._gm));

        // Tries spots until one member stands on a free one (true: wait for the end of the frame), or
        // the crowd is complete, there is nothing to place, or too many spots were taken (false).
        private readonly bool PlaceOne()
        {
            var zone = Zone;
            var gm = _gm;
            if (gm is null || zone.regions.Length == 0 || zone.peopleTemplates.Length == 0) return false;
            while (zone.curPeople < _total)
            {
                var region = zone.regions[(int)((long)zone.curPeople * zone.regions.Length / _total)].Position;
                var u = zone.Random.InsideUnitCircle();
                var x = region.X + ScatterRadius * u.X;
                var z = region.Z + ScatterRadius * u.Y;
                if (zone.Physics.OverlapSphere(new Vector3(x, 0f, z), zone.spawnRad, gm.peopleLayer, zone._hits) == 0)
                {
                    var member = zone.Member(zone.Random.Range(0, zone.peopleTemplates.Length));
                    member.Position = new Vector3(x, StandHeight, z);
                    gm.people.Add(member);
                    zone.curPeople++;
                    return true;
                }
                zone.iteration++;
                if (zone.iteration > MaxFailedAttempts)
                {
                    zone.Log.Error(LimitMessage);
                    return false;
                }
            }
            return false;
        }
    }

    private void Arrange(GameManager? gm)
    {
        if (gm is null) return;
        var target = movePos?.Position;
        // Once the end sequence has begun the members may already be walking or cheering: they are
        // given their spot where they stand instead of being pulled a step back under the player's eyes.
        var stepBack = gm.gameStage is GameStage.Ready or GameStage.Playing;
        var people = gm.people;
        for (var i = 0; i < people.Count; i++)
        {
            var member = people[i];
            if (member.IsDestroyed) continue;
            member.GetComponent<PeopleCont>()?.SetEndPos(member.Position);
            if (target is not { } end) continue;
            var toEnd = MathX.Normalized(end - member.Position);
            member.LookAt(end, Vector3.UnitY);
            if (stepBack) member.Position -= toEnd;
        }
        IsArranged = true;
    }

}
