namespace TrayRunner.Game;

/// <summary>
/// Streams a repeating sequence of templates along the street ahead of the runner. A row spawner
/// lays its templates end to end (mirrored pairs with <see cref="isMirror"/>, random heights with
/// <see cref="isRandHeight"/>); an enemy spawner places formations, with obstacles from the
/// "Prefabs/Obstacles" resources between them while it is created; a platform spawner also places
/// the level's end zone once its row is complete. Creation takes 15 placement steps at once so the
/// street is filled from the first frame; after that at most one set per frame.
/// </summary>
public sealed class SpawnController : Component
{
    /// <summary>The resource folder the obstacles between formations come from.</summary>
    public const string ObstacleFolder = "Prefabs/Obstacles";

    private const int CreationSteps = 15;
    private const float EnemyNextSpawnDis = 150f;
    private const float ObstacleChance = 0.5f;
    private const float ObstacleStepMin = 0.2f;
    private const float ObstacleStepMax = 0.3f;
    private const float RowSpreadMin = 1f;
    private const float RowSpreadMax = 2.2f;
    private const int ColumnStepMin = 8;
    private const int ColumnStepMaxExclusive = 10;
    private const int FormationRows = 3;

    /// <summary>Step along z between placements, world units (plus the template's length in row mode).</summary>
    public float spacing;

    /// <summary>Draw a fresh height for each row placement.</summary>
    public bool isRandHeight;

    /// <summary>Lower bound of that height, world units.</summary>
    public float minHeight;

    /// <summary>Upper bound of that height, world units.</summary>
    public float maxHeight;

    /// <summary>World position of the first placement.</summary>
    public Vector3 initialOffset;

    /// <summary>The templates, placed in cyclic order.</summary>
    public Template[] spawnItem = [];

    /// <summary>Row mode: turn each placement by 180° about its vertical axis.</summary>
    public bool isMirror;

    /// <summary>Formation mode, with obstacles between formations during creation.</summary>
    public bool isEnemy;

    /// <summary>Items per set; 0 stands for 2 with <see cref="isMirror"/>, else 1.</summary>
    public int maxCount;

    /// <summary>World z at or beyond which no further set is placed.</summary>
    public float maxSpawnDis;

    /// <summary>How far ahead of the runner, along z, the row stays filled; an enemy spawner forces 150.</summary>
    public float maxNextSpawnDis;

    /// <summary>Nodes to reuse before cloning (created empty).</summary>
    public List<Node> pooledList = new();

    /// <summary>Parent of every clone: the spawner's own node.</summary>
    public Node? spawnContainer;

    /// <summary>Position of the last completed set (or obstacle).</summary>
    public Vector3 lastPos;

    /// <summary>False until the first placement.</summary>
    public bool neverSpawned;

    /// <summary>Index into <see cref="spawnItem"/> of the next template.</summary>
    public int linearSpawnInd;

    /// <summary>Index of the current item within its set; equals <see cref="maxCount"/> after a set.</summary>
    public int countperSet;

    /// <summary>Base position of the current set.</summary>
    public Vector3 nextPos;

    /// <summary>The next creation step places an obstacle instead of a set.</summary>
    public bool isNextObstacles;

    /// <summary>The obstacle templates loaded from <see cref="ObstacleFolder"/> (enemy spawner only).</summary>
    public Template[] obstaclesObj = [];

    /// <summary>Chance that an obstacle follows the current set.</summary>
    public float obstacleLimit;

    /// <summary>Current placement height; stays 0 unless <see cref="isRandHeight"/>.</summary>
    public float height;

    /// <summary>Place the end zone after the last set.</summary>
    public bool isPlatform;

    /// <summary>The end zone has been placed.</summary>
    public bool endStage;

    // Clones made while the level loads for every set still to come (and the end zone), parked
    // inactive under a holder at the scene root: a set taken from here during play costs no clone.
    // One queue per template, since a set's template follows the cyclic order.
    // The end zone's queue, after the sets' (one per template); -1 when none was made.
    private ParkedClones? _warm;
    private int _warmZoneSlot = -1;

    // A row whose step along z is not positive would place a set on the same spot every frame for
    // ever; it is stopped instead, and the scene fault is logged once.
    private bool _stopped;
    private bool _warnedNoObstacles;

    /// <summary>True once the spawner has stopped because its step along z does not advance.</summary>
    public bool IsStopped => _stopped;

    /// <inheritdoc />
    protected override void OnCreated()
    {
        pooledList = new List<Node>();
        spawnContainer = Node;
        endStage = false;
        if (isEnemy)
        {
            maxNextSpawnDis = EnemyNextSpawnDis;
            obstaclesObj = Resources.LoadAll(ObstacleFolder);
        }
        if (maxCount == 0) maxCount = isMirror ? 2 : 1;

        for (var i = 0; i < CreationSteps; i++)
        {
            if (isNextObstacles) SpawnObstacles();
            else SpawnItem();
        }
        Prewarm();
    }

    // Clones, ahead of play, what the streamed part of the street will still need: the placements
    // are counted by walking the same steps along z the sets will take, without drawing from the
    // random source (heights and formation offsets do not move a set along the street).
    private void Prewarm()
    {
        if (_stopped || spawnItem.Length == 0 || spawnContainer is null) return;
        var needed = new int[spawnItem.Length];
        var total = 0;
        var z = lastPos.Z;
        var index = linearSpawnInd;
        var started = neverSpawned;
        while (z < maxSpawnDis)
        {
            float setZ = z;
            for (var k = 0; k < maxCount; k++)
            {
                if (!AdvancesWith(spawnItem[index])) goto counted;
                setZ = NextSetZ(z, spawnItem[index], ref started);
                needed[index]++;
                total++;
                index = (index + 1) % spawnItem.Length;
            }
            z = setZ;
        }
    counted:
        var zone = isPlatform ? GameManager.instance?.endStage : null;
        if (total == 0 && zone is null) return;

        var templates = spawnItem;
        if (zone is not null)
        {
            _warmZoneSlot = spawnItem.Length;
            templates = [.. spawnItem, zone];
            needed = [.. needed, 1];
        }
        _warm = new ParkedClones(Runtime, $"{Node.Name} (ready)", templates, needed);
        // Every set, and the end zone, joins the container during play: its child list is grown now.
        spawnContainer.ReserveChildren(spawnContainer.ChildCount + total + (zone is null ? 0 : 1));
    }

    // Where the set after the one at z would stand, by the rules of SetSpawnPos / SetSpawnEnemyPos.
    private float NextSetZ(float z, Template template, ref bool started)
    {
        if (isEnemy)
        {
            if (!started) { started = true; z = initialOffset.Z; }
            return z + spacing;
        }
        var step = spacing + LengthOf(template);
        if (started) return z + step;
        started = true;
        return initialOffset.Z;
    }

    private bool AdvancesWith(Template template) => isEnemy ? spacing > 0f : spacing + LengthOf(template) > 0f;

    // A clone for template t: a parked one while any is left, else a new clone.
    private Node Take(int t) => _warm?.Take(t, spawnContainer) ?? Instantiate(spawnItem[t], spawnContainer);

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var player = GameManager.instance?.player;
        if (player is null || _stopped) return;
        var ahead = lastPos.Z - player.Position.Z;
        if (ahead < maxNextSpawnDis && lastPos.Z < maxSpawnDis)
        {
            SpawnItem();
        }
        else if (lastPos.Z >= maxSpawnDis && isPlatform && !endStage)
        {
            var template = GameManager.instance!.endStage;
            if (template is null || spawnItem.Length == 0) return;
            endStage = true;
            var zone = _warm is not null && _warmZoneSlot >= 0
                ? _warm.Take(_warmZoneSlot, spawnContainer)
                : Instantiate(template, spawnContainer);
            SetSpawnPos(zone);
        }
    }

    private void SpawnItem()
    {
        if (spawnItem.Length == 0 || _stopped) return;
        countperSet = 0;
        while (countperSet < maxCount)
        {
            if (!Advances())
            {
                Stop();
                return;
            }
            Node obj;
            if (pooledList.Count > 0)
            {
                obj = pooledList[0];
                pooledList.RemoveAt(0);
                obj.SetActive(true);
            }
            else
            {
                obj = Take(linearSpawnInd);
            }

            if (isEnemy) SetSpawnEnemyPos(obj);
            else SetSpawnPos(obj);

            linearSpawnInd = (linearSpawnInd + 1) % spawnItem.Length;
            countperSet++;
        }
        lastPos = nextPos;
        if (isEnemy)
        {
            obstacleLimit = ObstacleChance;
            CheckObstacle();
        }
    }

    private void SpawnObstacles()
    {
        if (obstaclesObj.Length == 0)
        {
            // Nothing registered to place: skip this one and let the burst go on with sets.
            if (!_warnedNoObstacles)
            {
                _warnedNoObstacles = true;
                Log.Warning($"Spawner '{Node.Name}': no templates under \"{ObstacleFolder}\", so no obstacles are placed between formations.");
            }
            isNextObstacles = false;
            return;
        }
        nextPos = lastPos + new Vector3(0f, 0f, spacing * Random.Range(ObstacleStepMin, ObstacleStepMax));
        var template = obstaclesObj[Random.Range(0, obstaclesObj.Length)];
        var obstacle = Instantiate(template, spawnContainer);
        var own = template.Root.Position;
        obstacle.Position = new Vector3(own.X, own.Y, nextPos.Z);
        obstacleLimit = 0f;
        lastPos = nextPos;
        CheckObstacle();
    }

    private void CheckObstacle() => isNextObstacles = Random.Range(0f, 1f) < obstacleLimit;

    private void SetSpawnPos(Node obj)
    {
        var template = spawnItem[linearSpawnInd];
        var step = spacing + LengthOf(template);
        if (neverSpawned)
        {
            nextPos = lastPos + new Vector3(0f, 0f, step);
        }
        else
        {
            neverSpawned = true;
            nextPos = initialOffset;
            lastPos = initialOffset - new Vector3(0f, 0f, step);
        }
        if (isRandHeight) height = Random.Range(minHeight, maxHeight);
        obj.Position = nextPos + new Vector3(0f, height, 0f);
        obj.Rotation = template.Root.Rotation;
        if (isMirror) TurnAround(obj);
        if (countperSet == 1)
        {
            if (isRandHeight) height = Random.Range(minHeight, maxHeight);
            obj.Position = new Vector3(-nextPos.X, nextPos.Y + height, nextPos.Z);
            TurnAround(obj);
        }
    }

    private void SetSpawnEnemyPos(Node obj)
    {
        Vector3 basePos;
        if (neverSpawned)
        {
            basePos = lastPos;
        }
        else
        {
            neverSpawned = true;
            nextPos = lastPos = initialOffset;
            basePos = initialOffset;
        }
        nextPos = basePos + new Vector3(0f, 0f, spacing);
        // A formation smaller than three still gets one column, instead of a division by zero.
        var columns = Math.Max(1, maxCount / FormationRows);
        var row = countperSet / columns;
        var column = countperSet % columns;
        var a = Random.Range(RowSpreadMin, RowSpreadMax);
        var b = Random.Range(ColumnStepMin, ColumnStepMaxExclusive);
        obj.Position = new Vector3(nextPos.X + a * row, nextPos.Y, nextPos.Z + b * column);
        obj.Rotation = spawnItem[linearSpawnInd].Root.Rotation;
    }

    // Whether the next placement lies further along the street than the last one.
    private bool Advances() => AdvancesWith(spawnItem[linearSpawnInd]);

    private void Stop()
    {
        _stopped = true;
        var what = isEnemy ? $"spacing {spacing}" : $"spacing {spacing} plus the length of '{spawnItem[linearSpawnInd].Name}'";
        Log.Warning($"Spawner '{Node.Name}' stopped: {what} does not move the next set along the street.");
    }

    /// <summary>The z size of the rendered box of <paramref name="template"/>'s root in its own pose (0 without a mesh renderer).</summary>
    public static float LengthOf(Template template) =>
        template.Root.GetComponent<MeshRenderer>() is { } r ? r.Bounds.Size.Z : 0f;

    private static void TurnAround(Node obj) => obj.Rotate(new Vector3(0f, 180f, 0f));
}
