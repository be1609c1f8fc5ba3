namespace TrayRunner.Level;

/// <summary>
/// Small bursts of sparks: where food lands on the tray and where the runner goes through a gate.
/// A few particle systems are made with the level and taken in turn, so a burst allocates nothing.
/// </summary>
public sealed class Bursts : Component
{
    /// <summary>Bursts that can be alive at once.</summary>
    public const int Count = 6;

    private ParticleSystem[] _systems = [];
    private Material[] _materials = [];
    private int _next;

    /// <summary>Makes the burst systems under a node of their own.</summary>
    public static Bursts Build(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var holder = rt.CreateNode("Bursts");
        for (var i = 0; i < Count; i++)
        {
            var node = holder.CreateChild("Burst");
            node.AddComponent<ParticleSystem>();
            node.AddComponent<ParticleRenderer>(r => r.SharedMaterial = new Material("Burst", Rgba.White));
        }
        return holder.AddComponent<Bursts>();
    }

    /// <inheritdoc />
    protected override void OnFirstFrame()
    {
        _systems = new ParticleSystem[Node.ChildCount];
        _materials = new Material[_systems.Length];
        for (var i = 0; i < _systems.Length; i++)
        {
            _systems[i] = Node.GetChild(i).GetComponent<ParticleSystem>()!;
            _materials[i] = Node.GetChild(i).GetComponent<ParticleRenderer>()!.SharedMaterial!;
        }
    }

    /// <summary>A small sparkle where an item lands (a pickup).</summary>
    public void Pickup(Vector3 at, Rgba colour) => Emit(at, colour, count: 7, size: 0.16f, life: 0.4f, rise: 1.4f, spread: 1.3f, gravity: -1f);

    /// <summary>A wider burst in the gate's colour as the runner goes through it.</summary>
    public void Gate(Vector3 at, Rgba colour) => Emit(at, colour, count: 16, size: 0.26f, life: 0.6f, rise: 2.4f, spread: 3.2f, gravity: 2f);

    // A negative gravity lifts: a pickup's sparks float up off the tray.
    private void Emit(Vector3 at, Rgba colour, int count, float size, float life, float rise, float spread, float gravity)
    {
        if (_systems.Length == 0) OnFirstFrame();
        if (_systems.Length == 0) return;
        var i = _next;
        _next = (_next + 1) % _systems.Length;
        var ps = _systems[i];
        _materials[i].Color = colour;
        ps.Node.Position = at;
        ps.BurstCount = count;
        ps.StartSize = size;
        ps.Lifetime = life;
        ps.RiseSpeed = rise;
        ps.SpreadSpeed = spread;
        ps.Gravity = gravity;
        ps.Stop();
        ps.Play();
    }
}
