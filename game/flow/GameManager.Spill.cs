namespace TrayRunner.Game;

public sealed partial class GameManager
{
    // Lowers the push's centre so that spilled food is thrown up and out, not just sideways.
    private const float SpillUpwardsModifier = 2f;
    private const float SpillFlightSeconds = 1f;
    private const float MinSpillThickness = 0.3f;
    // A landed item this long nearly still is at rest: it leaves the simulation where it lies.
    private const float LandedSleepSeconds = 0.05f;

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
            var id = curFood.GetComponent<ITrayItem>();
            if (id is null) return;
            curCount -= 1;
            spilled += id.Weight;
            // The task's first step runs now and takes the item out of the list, so no item is drawn twice.
            StartTask(SpillFoodTask(curFood));
        }
        while (spilled < crashWeightage);
    }

    /// <summary>Records where every slot of the runner's stacks sits at rest; called once, before any item moves.</summary>
    private void RememberSlotPoses()
    {
        _slotPoses.Clear();
        var tray = player?.GetComponent<ITray>();
        if (tray is null) return;
        var stacks = tray.Stacks;
        var slots = 0;
        for (var s = 0; s < stacks.Count; s++)
        {
            var stack = stacks[s];
            if (stack is null) continue;
            for (var i = 0; i < stack.ChildCount; i++)
            {
                var item = stack.GetChild(i);
                _slotPoses[item] = new SlotPose(item.LocalPosition, item.LocalEulerAngles);
                PrepareSpill(item);
                slots++;
            }
        }
        // A divider can throw most of a full tray at once: a flight for every slot, made now.
        _spills.Reserve(slots);
    }

    // Every item on the tray has its thrown shape and body made while the level loads, switched off
    // (its Jitter body parked): a throw switches them on and the landing off again, so a spill
    // creates nothing. The routines that fly the items are pooled: a crash throws a few at once.
    private readonly TweenPool<SpillRun> _spills = new(8);

    private IEnumerator<Wait> SpillFoodTask(Node curFood) => _spills.Run(SpillRun.Script, Time, new SpillRun { Gm = this, Item = curFood });

    /// <summary>Gives <paramref name="item"/> its thrown box and body, switched off and ready in the physics world.</summary>
    private void PrepareSpill(Node item)
    {
        if (item.GetComponent<BoxCollider>() is { } have && item.GetComponent<RigidBody>() is { } had)
        {
            have.Enabled = false;
            had.CollidesWithBodies = false;
            had.SleepAfter = LandedSleepSeconds;
            return;
        }
        var fit = FitToLook(item);
        item.AddComponent<BoxCollider>(c =>
        {
            c.Enabled = false;
            c.Size = fit.Size;
            c.Center = fit.Center;
        });
        // Thrown items fly apart and rarely meet; contacts among a crash's worth of them made
        // Jitter's steps several times dearer while they flew, for nothing the player could see.
        // Landed and still, an item sleeps soon (it is hidden a second after the throw anyway)
        // instead of being solved against the street until then.
        item.AddComponent<RigidBody>(b =>
        {
            b.CollidesWithBodies = false;
            b.SleepAfter = LandedSleepSeconds;
        });
        Runtime.Physics.PrepareBodies(item);
    }

    /// <summary>One thrown item: pushed off the tray, flown for a second, then put back in its slot, hidden.</summary>
    private struct SpillRun
    {
        public GameManager Gm;
        public Node Item;
        private Node _stack;
        private BoxCollider _box;
        private RigidBody _body;
        private SlotPose _rest;
        private Vector3 _stackAt;
        private Quaternion _stackTurn;
        private double _end;

        public static readonly TweenScript<SpillRun> Script = new TweenScript<SpillRun>()
            .Check(static (ref SpillRun s) => s.Throw())
            // What the tray moved after the throw, this frame, is undone before the next step
            // sees the item, or that step would take it as placed there.
            .EndOfFrame()
            .Do(static (ref SpillRun s) => s.KeepOffTray())
            .NextFrame()
            .Repeat(static (ref SpillRun s) => s.Fly(), Wait.NextFrame)
            .Do(static (ref SpillRun s) => s.Land());

        private bool Throw()
        {
            var gm = Gm;
            var item = Item;
            var stack = item.Parent?.GetComponent<ITrayStack>();
            if (stack is null) return false;
            // An item taken moments ago is still hopping onto its slot; the hop would keep writing its
            // pose and hold it on the tray, so it ends before the throw.
            stack.EndHop(item);
            stack.RemoveFoodList(item);
            if (gm.player is null) return false;
            var p = gm.player.Position;
            _rest = gm._slotPoses.TryGetValue(item, out var authored)
                ? authored
                : new SlotPose(item.LocalPosition, item.LocalEulerAngles);

            // An item the level did not lay out (none of the stacks' own) gets its box and body now.
            if (item.GetComponent<BoxCollider>() is not { } box || item.GetComponent<RigidBody>() is not { } body)
            {
                gm.PrepareSpill(item);
                box = item.GetComponent<BoxCollider>()!;
                body = item.GetComponent<RigidBody>()!;
            }
            _box = box;
            _body = body;
            // A look that changed since the level was laid out gets its box refitted (a new shape then).
            var fit = gm.FitToLook(item);
            if (box.Size != fit.Size) box.Size = fit.Size;
            if (box.Center != fit.Center) box.Center = fit.Center;
            // The last flight's speed is no part of this one.
            body.Velocity = Vector3.Zero;
            box.Enabled = true;
            body.AddExplosionForce(gm.expForce, p + gm.expOffset, gm.expRadius, SpillUpwardsModifier, ForceMode.Force);

            // The item stays a child of its stack, which walks on with the runner and shakes with the
            // tray, carrying the item's pose along. Each frame, before it is drawn, the item is moved
            // back by what its stack moved, so it flies from where it was thrown, lands on the street
            // and is left behind; physics takes the corrected pose as its own in its next step.
            _stack = item.Parent!;
            _stackAt = _stack.Position;
            _stackTurn = _stack.Rotation;
            _end = gm.Time.TimeAsDouble + SpillFlightSeconds;
            return true;
        }

        // True while the item is still in the air.
        private bool Fly()
        {
            KeepOffTray();
            // Come to rest on the street, the item stays where it lies, out of the simulation, for the
            // rest of its second: solved on until then, it would only rock by a hair, and with others
            // lying on the same ground it kept their whole group awake and solved with it.
            if (_box.Enabled && _body.IsResting) _box.Enabled = false;
            // Ends on the frame a seconds wait would.
            return Gm.Time.TimeAsDouble + Wait.SecondsTolerance < _end;
        }

        // Moves the item back by what its stack moved since the last call.
        private void KeepOffTray()
        {
            // The stack turns with the tray as well as walking on: undo both, or the item in the air
            // swings round with the tray and physics has to take it as placed there.
            var now = _stack.Position;
            var turn = _stack.Rotation;
            if (now != _stackAt || turn != _stackTurn)
            {
                var undo = _stackTurn * Quaternion.Inverse(turn);
                Item.Rotation = undo * Item.Rotation;
                Item.Position = _stackAt + Vector3.Transform(Item.Position - now, undo);
            }
            _stackAt = now;
            _stackTurn = turn;
        }

        private readonly void Land()
        {
            _box.Enabled = false;
            Item.LocalPosition = _rest.LocalPosition;
            Item.LocalEulerAngles = _rest.LocalEuler;
            Item.SetActive(false);
        }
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
