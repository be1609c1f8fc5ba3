using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The runner: a waiter built from primitives, carrying a tray with one stack per food kind.</summary>
public static class RunnerBuilder
{
    public const int SlotsPerStack = 8;

    public sealed record Runner(Node Root, Node Tray, Node[] Stacks, Node CameraTarget);

    public static Runner Build(Runtime rt, Palette p, LevelTuning tuning)
    {
        var root = rt.CreateNode("Runner");
        root.Tag = "Player";
        root.Layer = LevelLayers.Player;

        // Child 0 is the tray: it is what shakes when the runner is hit.
        var tray = root.CreateChild("Tray");
        tray.LocalPosition = new Vector3(0, 1.28f, 0.62f);
        Shapes.Box(tray, "Plate", new Vector3(0, 0, 0), new Vector3(1.45f, 0.05f, 0.78f), p.Tray);
        Shapes.Box(tray, "Rim front", new Vector3(0, 0.04f, 0.38f), new Vector3(1.45f, 0.05f, 0.03f), p.Tray);
        Shapes.Box(tray, "Rim back", new Vector3(0, 0.04f, -0.38f), new Vector3(1.45f, 0.05f, 0.03f), p.Tray);

        var stacks = new Node[FoodKinds.All.Length];
        for (var k = 0; k < stacks.Length; k++)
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
            stacks[k] = stack;
        }

        // The collider the end zone, the gates and the obstacles see sits on a direct child.
        var body = root.CreateChild("Collider");
        body.Layer = LevelLayers.Player;
        body.Tag = root.Tag;
        body.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1.8f, 0.7f); c.Center = new Vector3(0, 0.9f, 0.1f); });

        BuildFigure(root, p);

        var camTarget = root.CreateChild("Camera Target");
        camTarget.LocalPosition = new Vector3(0, 4, 0);

        root.AddComponent<PlayerController>(c =>
        {
            c.speed = tuning.RunnerSpeed;
            c.maxX = tuning.StreetHalfWidth;
            c.detectRad = tuning.DetectRadius;
            c.foods = stacks;
        });
        return new Runner(root, tray, stacks, camTarget);
    }

    private static void BuildFigure(Node root, Palette p)
    {
        var model = root.CreateChild("Model");
        model.AddComponent<Animator>(a => a.Controller = RunnerClips.Controller);

        // The lean joint tilts the upper body into a turn; the clips pose what hangs below it.
        var lean = model.CreateChild("Lean");
        var body = lean.CreateChild("Body");
        Shapes.Capsule(body, "Torso", new Vector3(0, 1.2f, 0), new Vector3(0.62f, 0.78f, 0.40f), p.Shirt);
        Shapes.Box(body, "Apron", new Vector3(0, 0.98f, 0.19f), new Vector3(0.5f, 0.5f, 0.04f), p.Apron);
        var head = body.CreateChild("Head");
        head.LocalPosition = new Vector3(0, 1.7f, 0);
        Shapes.Sphere(head, "Face", new Vector3(0, 0.12f, 0), new Vector3(0.36f, 0.38f, 0.36f), p.Skin);
        Shapes.Sphere(head, "Hair", new Vector3(0, 0.22f, -0.03f), new Vector3(0.38f, 0.24f, 0.38f), p.Hair);
        Shapes.Sphere(head, "Eye L", new Vector3(-0.07f, 0.15f, 0.17f), new Vector3(0.05f, 0.06f, 0.03f), p.Shoes);
        Shapes.Sphere(head, "Eye R", new Vector3(0.07f, 0.15f, 0.17f), new Vector3(0.05f, 0.06f, 0.03f), p.Shoes);

        Limb(body, "Arm L", new Vector3(-0.36f, 1.48f, 0), 0.13f, 0.62f, p.Shirt, p.Skin);
        Limb(body, "Arm R", new Vector3(0.36f, 1.48f, 0), 0.13f, 0.62f, p.Shirt, p.Skin);
        Limb(model, "Leg L", new Vector3(-0.15f, 0.82f, 0), 0.17f, 0.8f, p.Trousers, p.Shoes);
        Limb(model, "Leg R", new Vector3(0.15f, 0.82f, 0), 0.17f, 0.8f, p.Trousers, p.Shoes);

        model.AddComponent<GaitMeter>(d =>
        {
            d.runner = root;
            d.lean = lean;
        });
    }

    /// <summary>A limb hanging from a joint: turning the joint swings the whole limb.</summary>
    private static Node Limb(Node parent, string name, Vector3 joint, float thickness, float length, Material upper, Material end)
    {
        var pivot = parent.CreateChild(name);
        pivot.LocalPosition = joint;
        Shapes.Capsule(pivot, "Segment", new Vector3(0, -length / 2, 0), new Vector3(thickness, length, thickness), upper);
        Shapes.Sphere(pivot, "End", new Vector3(0, -length, 0.04f), new Vector3(thickness * 1.1f, thickness, thickness * 1.5f), end);
        return pivot;
    }
}
