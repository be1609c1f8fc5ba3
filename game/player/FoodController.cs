namespace TrayRunner.Game;

/// <summary>
/// One stack on the tray. Its children are fixed item slots authored in the scene: carrying food
/// switches slots on, losing it switches them off. Keeps the level controller's count, list and
/// weight in step with the slots. Which slot holds an item never changes; what the player sees is
/// settled: an item resting above a slot that is empty (or whose item is flying off) slides down to
/// the place of the lowest free slot, so a stack never shows a hole.
/// </summary>
public sealed class FoodController : Component, ITrayStack
{
    private const float HopRate = 2f;
    private const float HopHeight = 2f;
    private const float ExplosionUpwardsModifier = 2f;

    // How fast a resting item slides into the place of a lower slot, per second: it covers 95 % of
    // the way in 0.2 s, well within the second that a spilled item flies.
    private const float SettleRate = 15f;
    private const float SettledDistance = 1e-3f;

    private int count;

    // Per slot, by child index: where the scene put it, whether its item has left the tray and is
    // flying off, and the hop it is making, if any.
    private Vector3[] _slotPositions = [];
    private bool[] _leaving = [];
    private TweenRoutine<HopRun>?[] _hopOf = [];
    private bool _settling;

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        count = Node.ChildCount;
        _pops = new TweenPool<PopObjTween>(Math.Max(count, 1));
        _slotPositions = new Vector3[count];
        _leaving = new bool[count];
        _hopOf = new TweenRoutine<HopRun>?[count];
        for (var i = 0; i < count; i++) _slotPositions[i] = Node.GetChild(i).LocalPosition;
    }

    /// <summary>
    /// Where slot <paramref name="slot"/> (child index) sits in the stack, in the stack's own units,
    /// as the scene placed it; recorded on the first frame and each time the slot is filled.
    /// </summary>
    public Vector3 SlotPosition(int slot) => _slotPositions[slot];

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        if (!_settling) return;
        // The n-th resting item from the bottom belongs in the place of slot n. An item that hops
        // keeps its hop's pose and settles when it lands.
        var step = 1f - MathF.Exp(-SettleRate * Time.DeltaTime);
        var rank = 0;
        var moving = false;
        for (var i = 0; i < count; i++)
        {
            var item = Node.GetChild(i);
            if (!item.ActiveSelf || _leaving[i]) continue;
            var target = _slotPositions[rank++];
            if (_hopOf[i] is not null)
            {
                moving = true;
                continue;
            }
            var at = item.LocalPosition;
            if (at == target) continue;
            var next = Vector3.Lerp(at, target, step);
            if (Vector3.Distance(next, target) <= SettledDistance) next = target;
            else moving = true;
            item.LocalPosition = next;
        }
        _settling = moving;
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
        var slot = SlotOf(curFood);
        if (slot >= 0)
        {
            // An item comes on where its slot is: nothing moves an empty slot, and a spill puts its
            // item back there before hiding it. So this is the slot's place, also if the scene moved it.
            _slotPositions[slot] = curFood.LocalPosition;
            _leaving[slot] = false;
        }
        _settling = true;
    }

    /// <summary>Unregisters an item that leaves the tray.</summary>
    public void RemoveFoodList(Node curFood)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        gm.activeFood.Remove(curFood);
        gm.activeWeight -= curFood.GetComponent<FoodID>()?.weight ?? 0;
        // Until it is switched on again the slot counts as empty: the items above close the gap.
        var slot = SlotOf(curFood);
        if (slot >= 0) _leaving[slot] = true;
        _settling = true;
    }

    /// <summary>
    /// Ends the hop of <paramref name="curFood"/> where it is, if it is hopping: an item that is
    /// thrown off the tray must be free to fly, not held on its hop's path.
    /// </summary>
    public void EndHop(Node curFood)
    {
        var slot = SlotOf(curFood);
        if (slot < 0 || _hopOf[slot] is not { } hop) return;
        _hopOf[slot] = null;
        hop.Stop();
    }

    /// <summary>True while <paramref name="curFood"/> is making its hop.</summary>
    public bool IsHopping(Node curFood)
    {
        var slot = SlotOf(curFood);
        return slot >= 0 && _hopOf[slot] is not null;
    }

    // The child index of an item of this stack, or -1 (not one of its slots, or before the first frame).
    private int SlotOf(Node item)
    {
        if (item.Parent != Node) return -1;
        for (var i = 0; i < count; i++)
            if (Node.GetChild(i) == item) return i;
        return -1;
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
    private TweenPool<PopObjTween> _pops = new(1);
    private readonly TweenPool<HopRun> _hops = new(4);

    private void StartPop(GameManager gm, Node item)
    {
        StartTask(ExtensionMethod.PopObj(_pops, item, gm.popCurve!, gm.popSpeed, 0f, 0f, true));
    }

    private IEnumerator<Wait> CollectFood(Node curFood)
    {
        var hop = _hops.Run(HopRun.Script, Time, new HopRun { Stack = this, Food = curFood });
        hop.Data.Self = hop;
        var slot = SlotOf(curFood);
        if (slot >= 0)
        {
            // A hop still running on this slot (its item spilled and came back) ends here, not on the new item.
            _hopOf[slot]?.Stop();
            _hopOf[slot] = hop;
        }
        return hop;
    }

    private void HopEnded(TweenRoutine<HopRun> hop, Node curFood)
    {
        var slot = SlotOf(curFood);
        if (slot >= 0 && _hopOf[slot] == hop) _hopOf[slot] = null;
        _settling = true;
    }

    /// <summary>Builds the step tables of this kind's routines (called while the first level loads).</summary>
    internal static void WarmFirstUse()
    {
        GC.KeepAlive(HopRun.Script);
    }

    /// <summary>
    /// The hop: the new item rises and falls back over half a second while rolling once, then sits
    /// exactly on its authored slot again so that stacks never drift however uneven the frames were.
    /// </summary>
    private struct HopRun
    {
        public FoodController Stack;
        public Node Food;

        // The run itself, so that its end can tell the stack which hop ended.
        public TweenRoutine<HopRun> Self;
        private Vector3 _startPos;
        private Vector3 _startEuler;

        public static readonly TweenScript<HopRun> Script = new TweenScript<HopRun>()
            .Do(static (ref HopRun s) =>
            {
                s._startPos = s.Food.LocalPosition;
                s._startEuler = s.Food.LocalEulerAngles;
            })
            .Tween(HopRate, static (ref HopRun s, float t) =>
            {
                s.Food.LocalPosition = s._startPos + new Vector3(0f, HopHeight * MathF.Sin(MathF.PI * t), 0f);
                s.Food.LocalEulerAngles = s._startEuler + new Vector3(0f, 0f, 360f * t);
                return true;
            }, TweenFlags.Clamp)
            .Do(static (ref HopRun s) =>
            {
                s.Food.LocalPosition = s._startPos;
                s.Food.LocalEulerAngles = s._startEuler;
            })
            .Finally(static (ref HopRun s) => s.Stack.HopEnded(s.Self, s.Food));
    }
}
