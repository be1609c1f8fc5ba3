using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>
/// The obstacles that walk across the street and knock food off the tray: a passer-by and a
/// monkey, each a primitive figure whose animator answers "IsSorry" or "IsJump".
/// </summary>
public static class MovingObstacleTemplates
{
    /// <summary>Height of a passer-by's node: its probe runs at the runner's waist.</summary>
    public const float PasserbyHeight = 0.9f;

    /// <summary>Height of a monkey's node: low, like the monkey, but above the runner's feet.</summary>
    public const float MonkeyHeight = 0.5f;

    // Behind the runner the obstacle walks on for a while before it retires: it is still on screen.
    private const float RetireBehind = 14f;

    /// <summary>The passer-by, then the monkey.</summary>
    public static Template[] Build(Palette p) => [Passerby(p, 0), Monkey(p)];

    /// <summary>A passer-by; <paramref name="look"/> picks its clothes.</summary>
    public static Template Passerby(Palette p, int look)
    {
        var t = Obstacle("Passer-by", PasserbyHeight, isMonkey: false);
        var (shirtName, shirtColor) = Shirts[((look % Shirts.Length) + Shirts.Length) % Shirts.Length];
        var shirt = new Material(shirtName, shirtColor);
        var figure = t.Root.CreateChild("Figure");
        figure.LocalPosition = new Vector3(0, -PasserbyHeight, 0);
        figure.AddComponent<Animator>();

        var body = figure.CreateChild("Body");
        Shapes.Capsule(body, "Torso", new Vector3(0, 1.22f, 0), new Vector3(0.58f, 0.8f, 0.38f), shirt);
        var head = body.CreateChild("Head");
        head.LocalPosition = new Vector3(0, 1.68f, 0);
        Shapes.Sphere(head, "Face", new Vector3(0, 0.13f, 0), new Vector3(0.35f, 0.37f, 0.35f), p.Skin);
        Shapes.Sphere(head, "Hair", new Vector3(0, 0.24f, -0.04f), new Vector3(0.37f, 0.22f, 0.37f), p.Hair);
        Shapes.Sphere(head, "Eye L", new Vector3(-0.07f, 0.15f, 0.16f), new Vector3(0.05f, 0.06f, 0.03f), p.Shoes);
        Shapes.Sphere(head, "Eye R", new Vector3(0.07f, 0.15f, 0.16f), new Vector3(0.05f, 0.06f, 0.03f), p.Shoes);
        var armL = Limb(body, "Arm L", new Vector3(-0.34f, 1.5f, 0), 0.12f, 0.6f, shirt, p.Skin);
        var armR = Limb(body, "Arm R", new Vector3(0.34f, 1.5f, 0), 0.12f, 0.6f, shirt, p.Skin);
        var legL = Limb(figure, "Leg L", new Vector3(-0.14f, 0.84f, 0), 0.16f, 0.82f, p.Trousers, p.Shoes);
        var legR = Limb(figure, "Leg R", new Vector3(0.14f, 0.84f, 0), 0.16f, 0.82f, p.Trousers, p.Shoes);

        figure.AddComponent<ObstaclePoseDriver>(d =>
        {
            d.obstacle = t.Root;
            d.body = body;
            d.head = head;
            d.arms = [armL, armR];
            d.legs = [legL, legR];
            d.restHeight = -PasserbyHeight;
            d.standingHeight = PasserbyHeight;
        });
        return t;
    }

    /// <summary>A monkey, walking on all fours.</summary>
    public static Template Monkey(Palette p)
    {
        var t = Obstacle("Monkey", MonkeyHeight, isMonkey: true);
        var fur = new Material("Monkey fur", new Rgba(0.50f, 0.33f, 0.20f));
        var furLight = new Material("Monkey face", new Rgba(0.90f, 0.74f, 0.56f));
        var figure = t.Root.CreateChild("Figure");
        figure.LocalPosition = new Vector3(0, -MonkeyHeight, 0);
        // A little larger than life, so that it reads from the camera behind the runner.
        figure.LocalScale = new Vector3(1.35f);
        figure.AddComponent<Animator>();

        var body = figure.CreateChild("Body");
        Shapes.Capsule(body, "Back", new Vector3(0, 0.55f, 0), new Vector3(0.38f, 0.72f, 0.38f), fur).LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Shapes.Sphere(body, "Belly", new Vector3(0, 0.5f, 0.04f), new Vector3(0.3f, 0.26f, 0.42f), furLight);
        var head = body.CreateChild("Head");
        head.LocalPosition = new Vector3(0, 0.72f, 0.38f);
        Shapes.Sphere(head, "Skull", new Vector3(0, 0.06f, 0), new Vector3(0.34f, 0.32f, 0.32f), fur);
        Shapes.Sphere(head, "Face", new Vector3(0, 0.03f, 0.11f), new Vector3(0.24f, 0.2f, 0.16f), furLight);
        Shapes.Sphere(head, "Ear L", new Vector3(-0.18f, 0.08f, 0), new Vector3(0.1f, 0.12f, 0.05f), furLight);
        Shapes.Sphere(head, "Ear R", new Vector3(0.18f, 0.08f, 0), new Vector3(0.1f, 0.12f, 0.05f), furLight);
        Shapes.Sphere(head, "Eye L", new Vector3(-0.055f, 0.08f, 0.18f), new Vector3(0.045f, 0.05f, 0.03f), p.Shoes);
        Shapes.Sphere(head, "Eye R", new Vector3(0.055f, 0.08f, 0.18f), new Vector3(0.045f, 0.05f, 0.03f), p.Shoes);
        var armL = Limb(body, "Arm L", new Vector3(-0.14f, 0.5f, 0.24f), 0.1f, 0.46f, fur, furLight);
        var armR = Limb(body, "Arm R", new Vector3(0.14f, 0.5f, 0.24f), 0.1f, 0.46f, fur, furLight);
        var legL = Limb(figure, "Leg L", new Vector3(-0.14f, 0.48f, -0.24f), 0.11f, 0.44f, fur, furLight);
        var legR = Limb(figure, "Leg R", new Vector3(0.14f, 0.48f, -0.24f), 0.11f, 0.44f, fur, furLight);
        var tail = body.CreateChild("Tail");
        tail.LocalPosition = new Vector3(0, 0.6f, -0.34f);
        Shapes.Capsule(tail, "Tail", new Vector3(0, 0.28f, 0), new Vector3(0.07f, 0.6f, 0.07f), fur);

        figure.AddComponent<ObstaclePoseDriver>(d =>
        {
            d.obstacle = t.Root;
            d.body = body;
            d.head = head;
            d.arms = [armL, armR];
            d.legs = [legL, legR];
            d.tail = tail;
            d.monkey = true;
            d.restHeight = -MonkeyHeight;
            d.standingHeight = MonkeyHeight;
        });
        return t;
    }

    private static readonly (string Name, Rgba Color)[] Shirts =
    {
        ("Passer-by green", new Rgba(0.30f, 0.72f, 0.42f)),
        ("Passer-by orange", new Rgba(0.98f, 0.58f, 0.22f)),
        ("Passer-by purple", new Rgba(0.58f, 0.40f, 0.82f)),
    };

    private static Template Obstacle(string name, float height, bool isMonkey)
    {
        var t = new Template(name);
        t.Root.Layer = LevelLayers.Obstacle;
        // The spawner keeps the template's own height: the probe runs from here.
        t.Root.LocalPosition = new Vector3(0, height, 0);
        t.Root.AddComponent<ObsController>(o => o.isMonkey = isMonkey);
        t.Root.AddComponent<AutoDestruct>(a => a.destructDis = RetireBehind);
        return t;
    }

    /// <summary>A limb hanging from a joint: turning the joint swings the whole limb.</summary>
    private static Node Limb(Node parent, string name, Vector3 joint, float thickness, float length, Material upper, Material end)
    {
        var pivot = parent.CreateChild(name);
        pivot.LocalPosition = joint;
        Shapes.Capsule(pivot, "Segment", new Vector3(0, -length / 2, 0), new Vector3(thickness, length, thickness), upper);
        Shapes.Sphere(pivot, "End", new Vector3(0, -length, 0.03f), new Vector3(thickness * 1.1f, thickness, thickness * 1.4f), end);
        return pivot;
    }
}
