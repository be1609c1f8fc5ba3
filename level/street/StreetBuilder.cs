namespace TrayRunner.Level;

/// <summary>
/// What of the street never changes and is there from the start: the grass, the lamps along both
/// kerbs, the trees on the left-hand pavement and a skyline of far blocks behind the houses. The
/// road, the houses and the onlookers are laid ahead of the runner by the track-side spawners.
/// None of it depends on the level's seed, so it is one template per look, merged once and cloned on every load.
/// </summary>
public static class StreetBuilder
{
    /// <summary>The lamps and trees stop short of the end zone's square.</summary>
    public const float FurnitureEndZ = StreetLayout.RoadEndZ - 4f;

    /// <summary>The still street for <paramref name="tuning"/>'s length: its root holds the ground, the furniture and the solid street top.</summary>
    public static Template Build(Palette p, LevelTuning tuning)
    {
        var t = new Template("Street");
        var ground = t.Root.CreateChild("Ground");
        // Trees and lamps keep their own renderers for their ground shadows; the rest is merged.
        var furniture = t.Root.CreateChild("Street furniture");
        var length = tuning.StreetEnd - tuning.StreetStart;
        var midZ = (tuning.StreetStart + tuning.StreetEnd) / 2;

        MergedGround(ground, p, tuning);

        var i = 0;
        // A street longer than the default's (the scaling benchmark's) keeps its furniture to the end zone.
        var furnitureEnd = FurnitureEndZ + tuning.SpawnEnd - LevelTuning.Default.SpawnEnd;
        for (var z = tuning.StreetStart; z < furnitureEnd; z += 11f, i++)
        {
            Lamp(furniture, p, new Vector3(-StreetLayout.LampX, 0, z + 5.5f));
            Lamp(furniture, p, new Vector3(StreetLayout.LampX, 0, z + 5.5f));
            Tree(furniture, p, new Vector3(-(StreetLayout.PavementOuter - 0.9f), 0, z + 2.5f), Hash(i));
            // Half a lamp's step on, so the trees on the right do not stand opposite those on the left.
            if (StreetLooks.TreesOnBothSides(p.Look))
                Tree(furniture, p, new Vector3(StreetLayout.PavementOuter - 0.9f, 0, z + 8f), Hash(1000 + i));
        }

        // The street's top at y = 0 is solid for food thrown off the tray; nothing else lands on it.
        var solid = t.Root.CreateChild("Street ground");
        solid.Layer = LevelLayers.Ground;
        solid.LocalPosition = new Vector3(0, -0.5f, midZ);
        solid.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 1f, length + 80f));
        return t;
    }

    // The ground and the skyline never move and want no blob shadow: a few merged meshes draw them.
    // The parts are laid out and merged in a scratch tree, so the street keeps only the merged
    // meshes and no empty node is cloned on every load.
    private static void MergedGround(Node ground, Palette p, LevelTuning tuning)
    {
        var parts = new Template("Ground parts").Root;
        var length = tuning.StreetEnd - tuning.StreetStart;
        var midZ = (tuning.StreetStart + tuning.StreetEnd) / 2;
        Shapes.Box(parts, "Grass", new Vector3(0, -0.06f, midZ), new Vector3(140f, 0.1f, length + 80f), p.Grass);
        Skyline(parts, p, tuning);
        var renderers = new List<MeshRenderer>();
        parts.GetComponentsInChildren(renderers);
        foreach (var r in renderers) r.CastShadows = false;
        StaticBatcher.Combine(parts, chunkLength: 60f);

        renderers.Clear();
        parts.GetComponentsInChildren(renderers);
        foreach (var merged in renderers)
            ground.CreateChild(merged.Node.Name).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = merged.Mesh;
                r.SharedMaterial = merged.SharedMaterial;
                r.CastShadows = false;
            });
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

    // A lamp's and a tree's parts stand straight under the furniture node: one node fewer each,
    // cloned on every load.
    private static void Lamp(Node parent, Palette p, Vector3 at)
    {
        Shapes.Cylinder(parent, "Lamp post", at + new Vector3(0, 1.8f, 0), new Vector3(0.12f, 3.6f, 0.12f), p.LampPost);
        Shapes.LowPolySphere(parent, "Lamp light", at + new Vector3(0, 3.7f, 0), new Vector3(0.4f, 0.4f, 0.4f), p.LampGlow);
    }

    private static void Tree(Node parent, Palette p, Vector3 at, uint h)
    {
        var s = 0.85f + (h % 5) * 0.08f;
        Shapes.Cylinder(parent, "Tree trunk", at + new Vector3(0, 0.9f * s, 0), new Vector3(0.25f, 1.8f, 0.25f) * s, p.Trunk);
        Shapes.LowPolySphere(parent, "Tree crown", at + new Vector3(0, 2.3f * s, 0), new Vector3(1.6f, 1.7f, 1.6f) * s, p.Leaves);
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
