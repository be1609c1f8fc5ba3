namespace TrayRunner.Game;

/// <summary>
/// Clones made while a level loads, parked inactive under a holder node at the scene root, one
/// queue per template: one taken during play joins its container at the template's own pose, as a
/// fresh clone would, and costs no clone. A template whose queue has run dry is cloned as before.
/// The clones still parked when the level unloads are kept by the runtime for the next level's
/// holders, so a reload makes only the clones the last level took.
/// </summary>
public sealed class ParkedClones
{
    private readonly Runtime _runtime;
    private readonly Template[] _templates;
    private readonly Queue<Node>[] _ready;

    /// <summary>
    /// Clones <paramref name="counts"/>[t] of each of <paramref name="templates"/> under a new
    /// inactive root node named <paramref name="holderName"/>, with their physics bodies made too.
    /// </summary>
    public ParkedClones(Runtime runtime, string holderName, Template[] templates, int[] counts)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(counts);
        _runtime = runtime;
        _templates = templates;
        var holder = runtime.CreateNode(holderName);
        holder.SetActive(false);
        _ready = new Queue<Node>[templates.Length];
        for (var t = 0; t < templates.Length; t++)
        {
            _ready[t] = new Queue<Node>(counts[t]);
            for (var i = 0; i < counts[t]; i++) _ready[t].Enqueue(runtime.Instantiate(templates[t], holder));
        }
        runtime.Physics.PrepareBodies(holder);
        runtime.KeepClonesAtUnload(holder);
    }

    /// <summary>A clone of template <paramref name="t"/> under <paramref name="container"/>: a parked one while any is left.</summary>
    public Node Take(int t, Node? container)
    {
        if (_ready[t].Count == 0) return _runtime.Instantiate(_templates[t], container);
        var node = _ready[t].Dequeue();
        node.SetParent(container, keepWorldPose: false);
        return node;
    }
}
