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

        model.AddComponent<GaitMeter>(d =>
        {
            d.runner = root;
            d.lean = lean;
        });
    }
}
