namespace TrayRunner.Level;

/// <summary>The street the runner walks down: road, pavements, houses, trees and lamps.</summary>
public static class StreetBuilder
{
    private const float RoadHalfWidth = 4.6f;
    private const float PavementWidth = 3.2f;

    public static void Build(Runtime rt, Palette p, LevelTuning tuning)
    {
        var street = rt.CreateNode("Street");
        // Trees and lamps keep their own renderers for their ground shadows; the rest is merged.
        var furniture = rt.CreateNode("Street furniture");
        var length = tuning.StreetEnd - tuning.StreetStart;
        var midZ = (tuning.StreetStart + tuning.StreetEnd) / 2;

        Shapes.Box(street, "Grass", new Vector3(0, -0.06f, midZ), new Vector3(80f, 0.1f, length + 80f), p.Grass);
        Shapes.Box(street, "Road", new Vector3(0, -0.01f, midZ), new Vector3(RoadHalfWidth * 2, 0.02f, length), p.Asphalt);
        for (var side = -1; side <= 1; side += 2)
        {
            var kerbX = side * (RoadHalfWidth + 0.1f);
            Shapes.Box(street, "Kerb", new Vector3(kerbX, 0.06f, midZ), new Vector3(0.2f, 0.14f, length), p.Kerb);
            var paveX = side * (RoadHalfWidth + 0.2f + PavementWidth / 2);
            Shapes.Box(street, "Pavement", new Vector3(paveX, 0.05f, midZ), new Vector3(PavementWidth, 0.1f, length), p.Pavement);
        }
        for (var z = tuning.StreetStart + 2; z < tuning.StreetEnd; z += 7f)
        {
            Shapes.Box(street, "Lane mark", new Vector3(-1.55f, 0.005f, z), new Vector3(0.14f, 0.01f, 3f), p.LaneMark);
            Shapes.Box(street, "Lane mark", new Vector3(1.55f, 0.005f, z), new Vector3(0.14f, 0.01f, 3f), p.LaneMark);
        }

        // Houses, trees and lamps vary along the street from a fixed hash, not the game's
        // random source, so the street looks the same whatever seed the run uses.
        var houseIndex = 0;
        for (var z = tuning.StreetStart; z < tuning.StreetEnd + 20; z += 11f)
        {
            for (var side = -1; side <= 1; side += 2)
            {
                var h = Hash(houseIndex++);
                var width = 8f + h % 3;
                var height = 4.5f + (h >> 3) % 6;
                var depth = 7f;
                var x = side * (RoadHalfWidth + 0.2f + PavementWidth + 0.6f + depth / 2);
                House(street, p, new Vector3(x, 0, z + (h >> 6) % 3), new Vector3(depth, height, width - 1.2f), side, h);
            }
            var lampX = RoadHalfWidth + 0.7f;
            Lamp(furniture, p, new Vector3(-lampX, 0, z + 5.5f));
            Lamp(furniture, p, new Vector3(lampX, 0, z + 5.5f));
            Tree(furniture, p, new Vector3(-(RoadHalfWidth + PavementWidth - 0.5f), 0, z + 2.5f), Hash(houseIndex));
            Tree(furniture, p, new Vector3(RoadHalfWidth + PavementWidth - 0.5f, 0, z + 8f), Hash(houseIndex + 7));
        }

        // The street's top at y = 0 is solid for food thrown off the tray; nothing else lands on it.
        var ground = rt.CreateNode("Street ground");
        ground.Layer = LevelLayers.Ground;
        ground.LocalPosition = new Vector3(0, -0.5f, midZ);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(80f, 1f, length + 80f));

        // Ground and houses never move and want no blob shadow: a few merged meshes draw them.
        var parts = new List<MeshRenderer>();
        street.GetComponentsInChildren(parts);
        foreach (var r in parts) r.CastShadows = false;
        StaticBatcher.Combine(street, chunkLength: 40f);
    }

    private static void House(Node parent, Palette p, Vector3 at, Vector3 size, int side, uint h)
    {
        var house = parent.CreateChild("House");
        house.LocalPosition = at;
        var facade = p.Facades[h % (uint)p.Facades.Length];
        Shapes.Box(house, "Walls", new Vector3(0, size.Y / 2, 0), size, facade);
        Shapes.Box(house, "Roof", new Vector3(0, size.Y + 0.15f, 0), new Vector3(size.X + 0.3f, 0.3f, size.Z + 0.3f), p.Roof);
        var faceX = -side * (size.X / 2 + 0.02f);
        for (var floor = 0; floor * 2.2f + 2.6f < size.Y; floor++)
            for (var w = -1; w <= 1; w++)
                Shapes.Box(house, "Window", new Vector3(faceX, 2.0f + floor * 2.2f, w * size.Z / 3.3f), new Vector3(0.05f, 1.1f, 1.0f), p.Window);
        Shapes.Box(house, "Door", new Vector3(faceX, 0.9f, 0), new Vector3(0.05f, 1.8f, 1.0f), p.Trunk);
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

    private static uint Hash(int i)
    {
        var x = (uint)i * 2654435761u;
        x ^= x >> 15;
        x *= 2246822519u;
        x ^= x >> 13;
        return x;
    }
}
