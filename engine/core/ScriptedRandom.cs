using System.Numerics;

namespace TrayRunner.Engine;

/// <summary>
/// A random source for tests: each kind of draw returns the queued results in order, and falls
/// back to a seeded source once its queue is empty. Queued results are returned as they are.
/// </summary>
public sealed class ScriptedRandom(int fallbackSeed = 1) : IRandomSource
{
    private readonly SeededRandom _fallback = new(fallbackSeed);
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();
    private readonly Queue<Vector2> _circle = new();
    private readonly Queue<Vector3> _sphere = new();

    /// <summary>Queues results of float draws.</summary>
    public ScriptedRandom Floats(params float[] values) { foreach (var v in values) _floats.Enqueue(v); return this; }

    /// <summary>Queues results of integer draws.</summary>
    public ScriptedRandom Ints(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }

    /// <summary>Queues results of unit-circle draws.</summary>
    public ScriptedRandom Circle(params Vector2[] values) { foreach (var v in values) _circle.Enqueue(v); return this; }

    /// <summary>Queues results of unit-sphere draws.</summary>
    public ScriptedRandom Sphere(params Vector3[] values) { foreach (var v in values) _sphere.Enqueue(v); return this; }

    /// <summary>Float draws made so far.</summary>
    public int FloatDraws { get; private set; }

    /// <summary>Integer draws made so far.</summary>
    public int IntDraws { get; private set; }

    /// <inheritdoc />
    public float Range(float min, float max) { FloatDraws++; return _floats.TryDequeue(out var v) ? v : _fallback.Range(min, max); }

    /// <inheritdoc />
    public int Range(int min, int max) { IntDraws++; return _ints.TryDequeue(out var v) ? v : _fallback.Range(min, max); }

    /// <inheritdoc />
    public Vector2 InsideUnitCircle() => _circle.TryDequeue(out var v) ? v : _fallback.InsideUnitCircle();

    /// <inheritdoc />
    public Vector3 InsideUnitSphere() => _sphere.TryDequeue(out var v) ? v : _fallback.InsideUnitSphere();
}
