using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The runner: a waiter built from primitives, carrying a tray with one stack per food kind.</summary>
public static class RunnerBuilder
{
    public const int SlotsPerStack = 8;

    public sealed record Runner(Node Root, Node Tray, Node[] Stacks, Node CameraTarget);

    // The runner's tag, on its root and on the collider the end zone, gates and obstacles see.
    private const string PlayerTag = "Player";

    // The tray's own parts (plate and rims) come before its stacks among its children.
    private const int TrayParts = 3;

    /// <summary>
    /// Puts the runner into <paramref name="rt"/>'s scene: its tray, collider, figure and camera
    /// target are clones of parts made once per run for each look (<paramref name="p"/>), so a
    /// reload takes the nodes the last level's runner leaves behind instead of building some 200
    /// parts again; only the root and its controller (the level's speed and width) are made per load.
    /// </summary>
    public static Runner Build(Runtime rt, Palette p, LevelTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(tuning);
        var parts = rt.Resources.Kept(static () => new PartsByLook()).For(p);
        var root = rt.CreateNode("Runner");
        root.Tag = PlayerTag;
        root.Layer = LevelLayers.Player;

        // Child 0 is the tray: it is what shakes when the runner is hit.
        var tray = rt.Instantiate(parts.Tray, root);
        var stacks = new Node[FoodKinds.All.Length];
        for (var k = 0; k < stacks.Length; k++) stacks[k] = tray.GetChild(TrayParts + k);

        // The collider the end zone, the gates and the obstacles see sits on a direct child.
        rt.Instantiate(parts.Collider, root);

        var model = rt.Instantiate(parts.Model, root);
        // The one reference out of the figure's own tree: set before its hooks run (they wait for the load).
        model.GetComponent<GaitMeter>()!.runner = root;

        var camTarget = rt.Instantiate(parts.CameraTarget, root);

        root.AddComponent<PlayerController>(c =>
        {
            c.speed = tuning.RunnerSpeed;
            c.maxX = tuning.StreetHalfWidth;
            c.detectRad = tuning.DetectRadius;
            c.foods = stacks;
        });
        return new Runner(root, tray, stacks, camTarget);
    }

    // The runner's parts in each look, made the first time a level of that look is played.
    private sealed class PartsByLook
    {
        private readonly Dictionary<Palette, Parts> _byPalette = new(ReferenceEqualityComparer.Instance);

        public Parts For(Palette p)
        {
            if (!_byPalette.TryGetValue(p, out var parts)) _byPalette[p] = parts = new Parts(p);
            return parts;
        }
    }

    // The runner's children in the order they hang under its root, each authored as the runner had
    // it: the node order, and on every node the order of its components, are those of the built runner.
    private sealed class Parts(Palette p)
    {
        public Template Tray { get; } = BuildTray(p);

        public Template Collider { get; } = BuildCollider();

        public Template Model { get; } = BuildFigure(p);

        public Template CameraTarget { get; } = BuildCameraTarget();
    }

    private static Template BuildTray(Palette p)
    {
        var template = new Template("Tray");
        var tray = template.Root;
        tray.LocalPosition = new Vector3(0, 1.28f, 0.62f);
        Shapes.Box(tray, "Plate", new Vector3(0, 0, 0), new Vector3(1.45f, 0.05f, 0.78f), p.Tray);
        Shapes.Box(tray, "Rim front", new Vector3(0, 0.04f, 0.38f), new Vector3(1.45f, 0.05f, 0.03f), p.Tray);
        Shapes.Box(tray, "Rim back", new Vector3(0, 0.04f, -0.38f), new Vector3(1.45f, 0.05f, 0.03f), p.Tray);

        for (var k = 0; k < FoodKinds.All.Length; k++)
        {
            var kind = FoodKinds.All[k];
            var stack = tray.CreateChild(FoodKinds.Tag(kind) + " stack");
            stack.Tag = FoodKinds.Tag(kind);
            stack.LocalPosition = new Vector3(-0.46f + 0.46f * k, 0.03f, 0);
            stack.AddComponent<FoodController>();
            for (var i = 0; i < SlotsPerStack; i++)
            {
                var item = stack.CreateChild($"{FoodKinds.Tag(kind)} {i}");
                item.LocalPosition = new Vector3(0, i * FoodKinds.ItemHeight(kind), 0);
                item.LocalEulerAngles = new Vector3(0, (i * 37) % 360, 0);
                // Food on the tray is on a layer of its own, so what is thrown off flies clear of the runner.
                item.Layer = LevelLayers.Tray;
                item.AddComponent<FoodID>(f => f.weight = 1);
                FoodKinds.BuildLook(kind, item, p, 1f);
                item.SetActive(false);
            }
        }
        return template;
    }

    private static Template BuildCollider()
    {
        var template = new Template("Collider");
        var body = template.Root;
        body.Layer = LevelLayers.Player;
        body.Tag = PlayerTag;
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.8f, 0.7f); c.Center = new Vector3(0, 0.9f, 0.1f); });
        return template;
    }

    private static Template BuildCameraTarget()
    {
        var template = new Template("Camera Target");
        template.Root.LocalPosition = new Vector3(0, 4, 0);
        return template;
    }

    private static Template BuildFigure(Palette p)
    {
        var template = new Template("Model");
        var model = template.Root;
        FigureParts.Animate(model, RunnerClips.Controller);

        // The lean joint tilts the upper body into a turn; the clips pose what hangs below it.
        var lean = model.CreateChild("Lean");
        var body = lean.CreateChild("Body");
        // The crowd's torso, head and limbs at the same sizes, on the runner's own joints: one-piece
        // arms (they hold the tray up) and legs from the model, below the lean; a one-piece limb has
        // no joint of its own to cover, so its segment is no longer than the limb.
        FigureParts.Torso(body, new Vector3(0, 1.2f, 0), p.Shirt);
        Shapes.Box(body, "Apron", new Vector3(0, 0.98f, 0.19f), new Vector3(0.5f, 0.5f, 0.04f), p.Apron);
        FigureParts.Head(body, new Vector3(0, 1.7f, 0), p.Skin, p.Hair, p.Shoes);

        FigureParts.Limb(body, "Arm L", new Vector3(-0.36f, 1.48f, 0), 0.13f, 0.62f, p.Shirt, p.Skin, overlap: 0f);
        FigureParts.Limb(body, "Arm R", new Vector3(0.36f, 1.48f, 0), 0.13f, 0.62f, p.Shirt, p.Skin, overlap: 0f);
        FigureParts.Limb(model, "Leg L", new Vector3(-0.15f, 0.82f, 0), 0.17f, 0.8f, p.Trousers, p.Shoes, overlap: 0f);
        FigureParts.Limb(model, "Leg R", new Vector3(0.15f, 0.82f, 0), 0.17f, 0.8f, p.Trousers, p.Shoes, overlap: 0f);

        // Its runner is the clone's root, outside this tree: set on each clone.
        model.AddComponent<GaitMeter>(d => d.lean = lean);
        return template;
    }
}
