using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>The game keeps its singletons in statics, so every test that loads game components runs here, one at a time.</summary>
[CollectionDefinition("Game singletons", DisableParallelization = true)]
public sealed class GameSingletonsCollection;

/// <summary>Touches for a test: per frame either no finger or one finger dragged by dx pixels.</summary>
internal sealed class ScriptedTouches : IInputSource
{
    private readonly Queue<float?> _frames = new();

    /// <summary>Queues frames; null is a frame with no finger down.</summary>
    public ScriptedTouches Frames(params float?[] dragPerFrame)
    {
        foreach (var dx in dragPerFrame) _frames.Enqueue(dx);
        return this;
    }

    public void Capture(InputSnapshot snapshot, Runtime runtime)
    {
        snapshot.ClearTouches();
        if (_frames.TryDequeue(out var dx) && dx is { } v)
            snapshot.AddTouch(new Touch(0, Vector2.Zero, new Vector2(v, 0f)));
    }
}

/// <summary>
/// A level controller and a runner facing +z at the origin, with a tray (child 0) holding stacks
/// of inactive item slots. Item i of every stack weighs i + 1.
/// </summary>
internal sealed class RunnerLevel
{
    public const int FoodLayer = 8;

    public required TestRuntime Rt { get; init; }
    public required GameManager Gm { get; init; }
    public required PlayerController Runner { get; init; }
    public required Node Tray { get; init; }
    public required Node[] Stacks { get; init; }

    public FoodController Stack(int i) => Stacks[i].GetComponent<FoodController>()!;

    public static RunnerLevel Create(
        int[]? slots = null,
        string[]? tags = null,
        Action<GameManager>? level = null,
        Action<PlayerController>? runner = null,
        ScriptedRandom? random = null,
        IInputSource? input = null,
        Action<Runtime>? more = null)
    {
        slots ??= [3];
        var rt = new TestRuntime(random, input);
        GameManager gm = null!;
        PlayerController pc = null!;
        Node tray = null!;
        var stacks = new Node[slots.Length];
        rt.Build(r =>
        {
            var runnerNode = r.CreateNode("Runner");
            gm = r.CreateNode("Level").AddComponent<GameManager>(g =>
            {
                g.player = runnerNode;
                g.passPercent = 50;
                g.popCurve = Curve.Pop();
                g.popSpeed = 2f;
                g.foodLayer = LayerMask.Of(FoodLayer);
                level?.Invoke(g);
            });
            tray = runnerNode.CreateChild("Tray");
            tray.LocalPosition = new Vector3(0f, 1f, 0.5f);
            for (var s = 0; s < slots.Length; s++)
            {
                var stack = tray.CreateChild($"Stack{s}");
                stack.Tag = tags?[s] ?? "Burger";
                stack.AddComponent<FoodController>();
                for (var i = 0; i < slots[s]; i++)
                {
                    var item = stack.CreateChild($"Item{s}.{i}");
                    item.LocalPosition = new Vector3(0f, 0.2f * i, 0f);
                    var weight = i + 1;
                    item.AddComponent<FoodID>(f => f.weight = weight);
                    item.SetActive(false);
                }
                stacks[s] = stack;
            }
            pc = runnerNode.AddComponent<PlayerController>(p =>
            {
                p.speed = 0f;
                p.maxX = 5f;
                p.detectRad = 1f;
                p.foods = stacks;
                runner?.Invoke(p);
            });
            more?.Invoke(r);
        });
        return new RunnerLevel { Rt = rt, Gm = gm, Runner = pc, Tray = tray, Stacks = stacks };
    }

    /// <summary>A pickup on the food layer with a trigger sphere of radius 0.5.</summary>
    public static Node Pickup(Runtime r, string name, Vector3 at, string tag = "Burger")
    {
        var node = r.CreateNode(name);
        node.Tag = tag;
        node.Layer = FoodLayer;
        node.Position = at;
        node.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        return node;
    }

    public int[] ActiveSlots(int stack)
    {
        var on = new List<int>();
        var node = Stacks[stack];
        for (var i = 0; i < node.ChildCount; i++)
            if (node.GetChild(i).ActiveSelf) on.Add(i);
        return on.ToArray();
    }
}
