namespace TrayRunner.Level;

/// <summary>
/// What of the street never changes and is there from the start: the grass, the lamps along both
/// kerbs, the trees on the left-hand pavement and a skyline of far blocks behind the houses. The
/// road, the houses and the onlookers are laid ahead of the runner by the track-side spawners.
/// </summary>
public static class StreetBuilder
{
    /// <summary>The lamps and trees stop short of the end zone's square.</summary>
    public const float FurnitureEndZ = StreetSpawners.RoadEndZ - 4f;

    public static void Build(Runtime rt, Palette p, LevelTuning tuning)
    {
        var ground = rt.CreateNode("Ground");
        // Trees and lamps keep their own renderers for their ground shadows; the rest is merged.
        var furniture = rt.CreateNode("Street furniture");
        var length = tuning.StreetEnd - tuning.StreetStart;
        var midZ = (tuning.StreetStart + tuning.StreetEnd) / 2;

        Shapes.Box(ground, "Grass", new Vector3(0, -0.06f, midZ), new Vector3(140f, 0.1f, length + 80f), p.Grass);
        Skyline(ground, p, tuning);

        var i = 0;
        for (var z = tuning.StreetStart; z < FurnitureEndZ; z += 11f, i++)
        {
            Lamp(furniture, p, new Vector3(-StreetLayout.LampX, 0, z + 5.5f));
            Lamp(furniture, p, new Vector3(StreetLayout.LampX, 0, z + 5.5f));
            Tree(furniture, p, new Vector3(-(StreetLayout.PavementOuter - 0.9f), 0, z + 2.5f), Hash(i));
        }

        // The street's top at y = 0 is solid for food thrown off the tray; nothing else lands on it.
        var solid = rt.CreateNode("Street ground");
        solid.Layer = LevelLayers.Ground;
        solid.LocalPosition = new Vector3(0, -0.5f, midZ);
        solid.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 1f, length + 80f));

        // The ground and the skyline never move and want no blob shadow: a few merged meshes draw them.
        var parts = new List<MeshRenderer>();
        ground.GetComponentsInChildren(parts);
        foreach (var r in parts) r.CastShadows = false;
        StaticBatcher.Combine(ground, chunkLength: 60f);
    }

    // Tall plain blocks well behind the houses, so the sky over the roofs is not empty.
    private static void Skyline(Node parent, Palette p, LevelTuning tuning)
    {
        var index = 0;
        for (var z = tuning.StreetStart; z < tuning.StreetEnd; z += 14f)
            for (var side = -1; side <= 1; side += 2)
            {
                var h = Hash(100 + index++);
                var height = 14f + h % 9;
                var width = 9f + (h >> 4) % 5;
                var x = side * (StreetLayout.HouseFront + StreetLayout.HouseDepth + 6f + (h >> 8) % 6);
                var facade = p.Facades[(h >> 12) % (uint)p.Facades.Length];
                Shapes.Box(parent, "Far block", new Vector3(x, height / 2 - 0.1f, z + (h >> 16) % 5), new Vector3(8f, height, width), facade);
                Shapes.Box(parent, "Far roof", new Vector3(x, height, z + (h >> 16) % 5), new Vector3(8.3f, 0.3f, width + 0.3f), p.Roof);
            }
    }

    private static void Lamp(Node parent, Palette p, Vector3 at)
    {
        var lamp = parent.CreateChild("Lamp");
        lamp.LocalPosition = at;
        Shapes.Cylinder(lamp, "Post", new Vector3(0, 1.8f, 0), new Vector3(0.12f, 3.6f, 0.12f), p.LampPost);
        Shapes.LowPolySphere(lamp, "Light", new Vector3(0, 3.7f, 0), new Vector3(0.4f, 0.4f, 0.4f), p.LampGlow);
    }

    private static void Tree(Node parent, Palette p, Vector3 at, uint h)
    {
        var tree = parent.CreateChild("Tree");
        tree.LocalPosition = at;
        var s = 0.85f + (h % 5) * 0.08f;
        Shapes.Cylinder(tree, "Trunk", new Vector3(0, 0.9f * s, 0), new Vector3(0.25f, 1.8f, 0.25f) * s, p.Trunk);
        Shapes.LowPolySphere(tree, "Crown", new Vector3(0, 2.3f * s, 0), new Vector3(1.6f, 1.7f, 1.6f) * s, p.Leaves);
    }

    // Lamps, trees and far blocks vary from a fixed hash, not the game's random source, so the street
    // looks the same whatever seed the run uses.
    private static uint Hash(int i)
    {
        var x = (uint)i * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return x;
    }
}
