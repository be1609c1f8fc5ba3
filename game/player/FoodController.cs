namespace TrayRunner.Game;

/// <summary>
/// One stack on the tray. Its children are fixed item slots authored in the scene: carrying food
/// switches slots on, losing it switches them off. Keeps the level controller's count, list and
/// weight in step with the slots.
/// </summary>
public sealed class FoodController : Component
{
    private const float HopRate = 2f;
    private const float HopHeight = 2f;
    private const float ExplosionUpwardsModifier = 2f;

    private int count;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        count = Node.ChildCount;
        _pops = new RoutinePool<PopObjRoutine>(Math.Max(count, 1));
    }

    /// <summary>Switches on the first empty slot, counts it and pops it in with a hop. A full stack ignores it.</summary>
    public void AddFood()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        // The first empty slot, not the one after the last full: a spill leaves gaps that refill first.
        var item = FirstEmptySlot();
        if (item is null) return;
        item.SetActive(true);
        gm.curCount += 1;
        AddFoodList(item);
        StartPop(gm, item);
        StartTask(CollectFood(item));
    }

    /// <summary>Multiplies the carried items by <paramref name="val"/> (at least 1), up to the stack's capacity.</summary>
    public void MultFood(int val)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var k = 0;
        for (var i = 0; i < count; i++)
            if (Node.GetChild(i).ActiveSelf) k++;
        var target = Math.Min(k * val, count);
        gm.curCount += target - k;

        var toAdd = target - k;
        for (var i = 0; i < count && toAdd > 0; i++)
        {
            var item = Node.GetChild(i);
            if (item.ActiveSelf) continue;
            item.SetActive(true);
            AddFoodList(item);
            // A gate adds many items at once; hopping them all would hide the stack behind its own food.
            StartPop(gm, item);
            toAdd--;
        }
    }

    /// <summary>Registers an item as carried.</summary>
    public void AddFoodList(Node curFood)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        gm.activeFood.Add(curFood);
        gm.activeWeight += curFood.GetComponent<FoodID>()?.weight ?? 0;
    }

    /// <summary>Unregisters an item that leaves the tray.</summary>
    public void RemoveFoodList(Node curFood)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        gm.activeFood.Remove(curFood);
        gm.activeWeight -= curFood.GetComponent<FoodID>()?.weight ?? 0;
    }

    /// <summary>Throws every slot of the stack off the tray with a physics push. Counts are left alone.</summary>
    public void FoodFall()
    {
        var gm = GameManager.instance;
        if (gm?.player is null) return;
        var centre = gm.player.Position + gm.expOffset;
        for (var i = 0; i < count; i++)
        {
            var item = Node.GetChild(i);
            // An item the level readied for spills already has its box and body, switched off.
            RigidBody body;
            if (item.GetComponent<BoxCollider>() is { } box && item.GetComponent<RigidBody>() is { } readied)
            {
                body = readied;
                body.Velocity = Vector3.Zero;
                box.Enabled = true;
            }
            else
            {
                item.AddComponent<BoxCollider>();
                body = item.AddComponent<RigidBody>();
            }
            body.AddExplosionForce(gm.expForce, centre, gm.expRadius, ExplosionUpwardsModifier);
        }
    }

    private Node? FirstEmptySlot()
    {
        for (var i = 0; i < count; i++)
        {
            var item = Node.GetChild(i);
            if (!item.ActiveSelf) return item;
        }
        return null;
    }

    // A gate can fill a whole stack in one frame: one pop per slot may run at once.
    private RoutinePool<PopObjRoutine> _pops = new(1);
    private readonly RoutinePool<CollectFoodRoutine> _hops = new(4);

    private void StartPop(GameManager gm, Node item)
    {
        StartTask(ExtensionMethod.PopObj(_pops, item, gm.popCurve!, gm.popSpeed, 0f, 0f, true));
    }

    private IEnumerator<Wait> CollectFood(Node curFood) => _hops.Take().Set(this, curFood);

    /// <summary>
    /// The hop: the new item rises and falls back over half a second while rolling once, then sits
    /// exactly on its authored slot again so that stacks never drift however uneven the frames were.
    /// </summary>
    private sealed class CollectFoodRoutine : Routine
    {
        private FoodController _stack = null!;
        private Node _food = null!;
        private Vector3 _startPos;
        private Vector3 _startEuler;
        private float _t;

        public CollectFoodRoutine Set(FoodController stack, Node curFood)
        {
            _stack = stack;
            _food = curFood;
            return this;
        }

        public override bool MoveNext()
        {
            switch (State)
            {
                case 0:
                    _startPos = _food.LocalPosition;
                    _startEuler = _food.LocalEulerAngles;
                    _t = 0f;
                    return Hop();
                case 1 when _t < 1f:
                    return Hop();
                case 1:
                    _food.LocalPosition = _startPos;
                    _food.LocalEulerAngles = _startEuler;
                    return End();
                default:
                    return false;
            }
        }

        private bool Hop()
        {
            _t = Math.Min(1f, _t + HopRate * _stack.Time.DeltaTime);
            _food.LocalPosition = _startPos + new Vector3(0f, HopHeight * MathF.Sin(MathF.PI * _t), 0f);
            _food.LocalEulerAngles = _startEuler + new Vector3(0f, 0f, 360f * _t);
            return Yield(Wait.EndOfFrame, 1);
        }

        protected override void Forget()
        {
            _stack = null!;
            _food = null!;
        }
    }
}
