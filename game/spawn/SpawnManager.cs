namespace TrayRunner.Game;

/// <summary>
/// Lays out the whole street in one pass on its first frame, in sets: a food set of two or three
/// items stepping sideways, or an obstacle set of one obstacle, sometimes with a mirrored partner.
/// The chance of an obstacle set grows with every food set and resets after each obstacle set, so
/// the player always gets some food between two hazards.
/// </summary>
public sealed class SpawnManager : Component
{
    private const float SetStep = 2.5f;
    private const float ObstacleChanceStep = 0.25f;
    private const float MirrorChance = 0.6f;
    private const float SingleObstacleX = 2f;
    private const int MirrorFirst = 2;
    private const int MirrorSecond = 3;

    /// <summary>One weighted entry of a spawn table.</summary>
    public sealed class UnitData
    {
        /// <summary>The template to clone.</summary>
        public Template? unit;

        /// <summary>The entry's weight; 0 is never chosen.</summary>
        public int spawnRate;
    }

    /// <summary>Food kinds and their weights.</summary>
    public UnitData[] foods = [];

    /// <summary>Obstacle kinds and their weights; entries 2 and 3 are the halves of the mirror pair.</summary>
    public UnitData[] obstacles = [];

    /// <summary>Parent of all placed food.</summary>
    public Node? unitCont;

    /// <summary>Parent of all placed obstacles.</summary>
    public Node? obsCont;

    /// <summary>Lateral extent within which sets are placed.</summary>
    public float xRandMax;

    /// <summary>Lower bound of the random gap after each set.</summary>
    public float minSpawnDur;

    /// <summary>Upper bound of that gap.</summary>
    public float maxSpawnDur;

    /// <summary>Taken off the running distance before each item.</summary>
    public float spacing;

    /// <summary>Running distance of the next item; the authored value is where the pass starts.</summary>
    public float spawnDis;

    /// <summary>Running distance at which the pass ends.</summary>
    public float totalSpawnDis;

    /// <summary>Sideways step between the items of a food set.</summary>
    public float xOffset;

    /// <summary>Step along z between the items of a set.</summary>
    public float setDiff;

    /// <summary>Items in the current set.</summary>
    public int countPerSet;

    /// <summary>The current obstacle set also places a mirrored partner.</summary>
    public bool isMirror;

    /// <summary>The current food set steps towards +x.</summary>
    public bool isRight;

    /// <summary>Retired food, oldest first.</summary>
    public List<Node> unitPool = new();

    /// <summary>Retired obstacles, oldest first.</summary>
    public List<Node> obsPool = new();

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        unitPool = new List<Node>();
        obsPool = new List<Node>();
        _placedFood = _placedObstacles = 0;
        SpawnObj();
        // Everything placed retires into a pool once the runner has passed it, and every pickup can
        // be taken: sized now, those lists never grow during play.
        unitPool.Capacity = _placedFood;
        obsPool.Capacity = _placedObstacles;
        GameManager.instance?.player?.GetComponent<PlayerController>()?.foodList.EnsureCapacity(_placedFood);
    }

    private int _placedFood;
    private int _placedObstacles;

    private void SpawnObj()
    {
        var threshold = 0f;
        var x = 0f;
        Template? template = null;
        while (true)
        {
            var roll = Random.Range(0f, 1f);
            var obstacleSet = roll < threshold;
            if (obstacleSet)
            {
                var m = Random.Range(0f, 1f);
                setDiff = SetStep;
                countPerSet = 1;
                isMirror = m > MirrorChance;
                x = isMirror
                    ? Random.Range(0.5f * xRandMax, xRandMax)
                    : SingleObstacleX * Sign(Random.Range(-1f, 1f));
                template = isMirror
                    ? obstacles[Random.Range(MirrorFirst, obstacles.Length)].unit
                    : NextUnit(obstacles);
                threshold = 0f;
            }
            else
            {
                var n = Random.Range(2, 4);
                isMirror = false;
                setDiff = SetStep;
                countPerSet = n;
                x = Random.Range(-xRandMax, xRandMax);
                threshold += ObstacleChanceStep;
                isRight = x < 0f;
            }

            for (var i = 0; i < countPerSet; i++)
            {
                if (!obstacleSet) template = NextUnit(foods);
                if (spawnDis >= spacing)
                {
                    spawnDis -= spacing;
                    if (spawnDis >= totalSpawnDis) return;
                }
                Node.Position = new Vector3(0f, 0f, spawnDis);

                Place(template, x, obstacleSet ? obsPool : unitPool, obstacleSet ? obsCont : unitCont, obstacleSet);
                if (!obstacleSet) x = isRight ? x + xOffset : x - xOffset;

                if (isMirror)
                {
                    var partner = template == obstacles[MirrorFirst].unit
                        ? obstacles[MirrorSecond].unit
                        : obstacles[MirrorFirst].unit;
                    Place(partner, -x, obsPool, obsCont, isObstacle: true);
                }
                spawnDis += setDiff;
            }

            spawnDis += Random.Range(minSpawnDur, maxSpawnDur);
        }
    }

    // Takes a retired node when there is one, else a fresh clone, and stands it at lateral offset
    // x from the spawner (at the template's own height and rotation). A table without a usable
    // entry leaves the spot empty rather than failing the whole layout.
    private void Place(Template? template, float x, List<Node> pool, Node? container, bool isObstacle)
    {
        Node node;
        if (pool.Count > 0)
        {
            node = pool[0];
            pool.RemoveAt(0);
            node.SetActive(true);
        }
        else if (template is not null)
        {
            node = Instantiate(template);
        }
        else
        {
            return;
        }

        if (isObstacle) _placedObstacles++; else _placedFood++;
        var auto = node.GetComponent<AutoDestruct>();
        if (auto is not null)
        {
            auto.spawnManager = this;
            if (isObstacle) auto.isObs = true;
        }

        var spawner = Node;
        var own = template?.Root;
        var y = own?.LocalPosition.Y ?? 0f;
        node.Position = spawner.Position + Vector3.Transform(new Vector3(x, y, 0f), spawner.Rotation);
        node.Rotation = own?.LocalRotation ?? Quaternion.Identity;
        node.SetParent(container);
    }

    // The weighted draw. A draw equal to the total would fall off the end of the table, so it is
    // drawn again; a draw on the boundary between two entries goes to the later one.
    private Template? NextUnit(UnitData[] units)
    {
        var total = 0f;
        foreach (var u in units) total += u.spawnRate;
        if (total == 0f) return null;
        float r;
        do r = Random.Range(0f, total);
        while (r == total);
        foreach (var u in units)
        {
            if (r < u.spawnRate) return u.unit;
            r -= u.spawnRate;
        }
        return null;
    }

    private static float Sign(float v) => v >= 0f ? 1f : -1f;
}
