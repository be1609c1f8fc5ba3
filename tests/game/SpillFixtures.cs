using System.Numerics;
using TrayRunner.Engine;
using TrayRunner.Game;

namespace TrayRunner.Tests.Game;

/// <summary>Helpers that put food on a <see cref="RunnerLevel"/> tray the way the stacks do, without the pop and hop.</summary>
internal static class SpillFixtures
{
    public const int GroundLayer = 3;

    /// <summary>Switches slot <paramref name="slot"/> of stack <paramref name="stack"/> on and counts it as carried.</summary>
    public static Node Carry(this RunnerLevel level, int stack, int slot, int? weight = null)
    {
        var item = level.Stacks[stack].GetChild(slot);
        if (weight is { } w) item.GetComponent<FoodID>()!.weight = w;
        item.SetActive(true);
        level.Gm.curCount += 1;
        level.Stack(stack).AddFoodList(item);
        return item;
    }

    /// <summary>Fills slots 0 .. weights.Length − 1 of stack 0 with the given weights.</summary>
    public static Node[] CarryWeights(this RunnerLevel level, params int[] weights)
    {
        var items = new Node[weights.Length];
        for (var i = 0; i < weights.Length; i++) items[i] = level.Carry(0, i, weights[i]);
        return items;
    }

    /// <summary>A wide static floor whose top lies at y = 0.</summary>
    public static void Ground(Runtime r)
    {
        var ground = r.CreateNode("Ground");
        ground.Layer = GroundLayer;
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 1f, 200f));
    }

    /// <summary>The counters the level keeps agree with the list of carried items.</summary>
    public static void AssertCountersConsistent(this RunnerLevel level)
    {
        Assert.Equal(level.Gm.activeFood.Count, level.Gm.curCount);
        Assert.Equal(level.Gm.activeFood.Sum(f => f.GetComponent<FoodID>()!.weight), level.Gm.activeWeight);
    }
}
