using TrayRunner.Game;

namespace TrayRunner.Level;

/// <summary>The pickups that stand along the street: one template per food kind.</summary>
public static class PickupTemplates
{
    /// <summary>Height above the street at which pickups float.</summary>
    public const float FloatHeight = 0.75f;

    public static Template Build(FoodKind kind, Palette palette)
    {
        var t = new Template(FoodKinds.Tag(kind) + " pickup");
        var root = t.Root;
        root.Tag = FoodKinds.Tag(kind);
        root.Layer = LevelLayers.Food;
        // The spawner keeps the template's own height, so this is where pickups float.
        root.LocalPosition = new Vector3(0, FloatHeight, 0);
        root.AddComponent<SphereCollider>(c => { c.Radius = 0.45f; c.IsTrigger = true; });
        var look = root.CreateChild("Look");
        look.LocalPosition = new Vector3(0, -0.2f, 0);
        // The look spins, not the root: the trigger on the root stays put while the food turns.
        root.AddComponent<CFoodController>(c => c.look = look);
        root.AddComponent<AutoDestruct>(a => a.destructDis = 12f);
        FoodKinds.BuildLook(kind, look, palette, 2.2f);
        return t;
    }
}
