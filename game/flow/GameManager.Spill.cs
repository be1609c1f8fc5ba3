namespace TrayRunner.Game;

public sealed partial class GameManager
{
    // Lowers the push's centre so that spilled food is thrown up and out, not just sideways.
    private const float SpillUpwardsModifier = 2f;
    private const float SpillFlightSeconds = 1f;
    private const float MinSpillThickness = 0.3f;

    // Each slot's pose as the scene laid it out, taken before any item can hop or fly. A spill puts
    // its item back here, not where it happened to be at the throw: an item caught mid-hop would
    // otherwise leave its slot floating for the rest of the level.
    private readonly Dictionary<Node, SlotPose> _slotPoses = new();
    private readonly List<Renderer> _fitRenderers = new();

    private readonly record struct SlotPose(Vector3 LocalPosition, Vector3 LocalEuler);

    // A clone of the manager gets its own table of slot poses.
    static GameManager() => CloneCollections.RegisterDictionary<Node, SlotPose>();

    /// <summary>
    /// Throws randomly chosen items off the tray until at least <paramref name="crashWeightage"/>
    /// weight has gone or the tray is empty. The test follows each item, so a weight of 0 or less
    /// still spills one item from a tray that holds any. Each item flies for a second, then is back
    /// in its slot, hidden.
    /// </summary>
    public void SpillFood(int crashWeightage)
    {
        var spilled = 0;
        do
        {
            if (activeFood.Count == 0) return;
            var curFood = activeFood[Random.Range(0, activeFood.Count)];
            var id = curFood.GetComponent<FoodID>();
            if (id is null) return;
            curCount -= 1;
            spilled += id.weight;
            // The task's first step runs now and takes the item out of the list, so no item is drawn twice.
            StartTask(SpillFoodTask(curFood));
        }
        while (spilled < crashWeightage);
    }

    /// <summary>Records where every slot of the runner's stacks sits at rest; called once, before any item moves.</summary>
    private void RememberSlotPoses()
    {
        _slotPoses.Clear();
        var runner = player?.GetComponent<PlayerController>();
        if (runner is null) return;
        foreach (var stack in runner.foods)
        {
            if (stack is null) continue;
            for (var i = 0; i < stack.ChildCount; i++)
            {
                var item = stack.GetChild(i);
                _slotPoses[item] = new SlotPose(item.LocalPosition, item.LocalEulerAngles);
            }
        }
    }

    private IEnumerator<Wait> SpillFoodTask(Node curFood)
    {
        var stack = curFood.Parent?.GetComponent<FoodController>();
        if (stack is null) yield break;
        // An item taken moments ago is still hopping onto its slot; the hop would keep writing its
        // pose and hold it on the tray, so it ends before the throw.
        stack.EndHop(curFood);
        stack.RemoveFoodList(curFood);
        if (player is null) yield break;
        var p = player.Position;

        var rest = _slotPoses.TryGetValue(curFood, out var authored)
            ? authored
            : new SlotPose(curFood.LocalPosition, curFood.LocalEulerAngles);

        var fit = FitToLook(curFood);
        var box = curFood.AddComponent<BoxCollider>(c =>
        {
            c.Size = fit.Size;
            c.Center = fit.Center;
        });
        var body = curFood.AddComponent<RigidBody>();
        body.AddExplosionForce(expForce, p + expOffset, expRadius, SpillUpwardsModifier, ForceMode.Force);

        // The item stays a child of its stack, which walks on with the runner and shakes with the
        // tray, carrying the item's pose along. Each frame, before it is drawn, the item is moved back
        // by what its stack moved, so it flies from where it was thrown, lands on the street and is
        // left behind; physics takes the corrected pose as its own in its next step.
        var stackNode = curFood.Parent!;
        var stackAt = stackNode.Position;
        var end = Time.TimeAsDouble + SpillFlightSeconds;
        do
        {
            yield return Wait.NextFrame;
            var now = stackNode.Position;
            if (now != stackAt) curFood.Position -= now - stackAt;
            stackAt = now;
        }
        while (Time.TimeAsDouble + Wait.SecondsTolerance < end); // ends on the frame a seconds wait would

        Destroy(box);
        Destroy(body);
        curFood.LocalPosition = rest.LocalPosition;
        curFood.LocalEulerAngles = rest.LocalEuler;
        curFood.SetActive(false);
    }

    // Sizes the box to what the item draws, in the item's own units, so a flat burger tumbles like
    // a flat burger and a tall cup like a tall cup. An item that draws nothing gets a unit box.
    private Bounds FitToLook(Node item)
    {
        _fitRenderers.Clear();
        item.GetComponentsInChildren(_fitRenderers);
        var any = false;
        var fitted = default(Bounds);
        foreach (var r in _fitRenderers)
        {
            var local = r.LocalBounds;
            if (local.Size == Vector3.Zero) continue;
            var inItem = local.Transformed(RelativeTo(r.Node, item));
            if (any) fitted.Encapsulate(inItem);
            else fitted = inItem;
            any = true;
        }
        _fitRenderers.Clear();
        if (!any) return new Bounds(Vector3.Zero, Vector3.One);
        // A sliver would sink into the street when it lands fast: no side thinner than this.
        fitted.Size = Vector3.Max(fitted.Size, new Vector3(MinSpillThickness));
        return fitted;
    }

    // The transform from a descendant's space into the ancestor's own (unscaled by the ancestor), built
    // from local transforms so that an item popped to scale 0 still fits.
    private static Matrix4x4 RelativeTo(Node node, Node ancestor)
    {
        var m = Matrix4x4.Identity;
        for (var n = node; n is not null && n != ancestor; n = n.Parent)
            m *= Matrix4x4.CreateScale(n.LocalScale) * Matrix4x4.CreateFromQuaternion(n.LocalRotation)
                 * Matrix4x4.CreateTranslation(n.LocalPosition);
        return m;
    }
}
