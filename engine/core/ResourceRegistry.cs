namespace TrayRunner.Engine;

/// <summary>Templates by resource path ("Folder/Sub/Name"), loaded by folder in a stable order.</summary>
public sealed class ResourceRegistry
{
    private readonly SortedDictionary<string, Template> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _kept = new();

    /// <summary>Registers <paramref name="template"/> under <paramref name="path"/>, replacing what was there.</summary>
    public void Add(string path, Template template) => _byPath[path.Trim('/')] = template;

    /// <summary>Every template under <paramref name="folder"/> (and its sub-folders), ordered by path.</summary>
    public Template[] LoadAll(string folder)
    {
        var trimmed = folder.Trim('/');
        // The root folder holds everything.
        var prefix = trimmed.Length == 0 ? "" : trimmed + "/";
        var found = new List<Template>();
        foreach (var (path, t) in _byPath)
            if (path.StartsWith(prefix, StringComparison.Ordinal)) found.Add(t);
        return found.ToArray();
    }

    /// <summary>The template at exactly <paramref name="path"/>, or null.</summary>
    public Template? Load(string path) => _byPath.GetValueOrDefault(path.Trim('/'));

    /// <summary>
    /// The one <typeparamref name="T"/> kept with these resources, made by <paramref name="build"/> the
    /// first time it is asked for: what a scene keeps from load to load (its templates, meshes and
    /// materials), built once per run instead of on every load.
    /// </summary>
    public T Kept<T>(Func<T> build) where T : class
    {
        if (_kept.TryGetValue(typeof(T), out var kept)) return (T)kept;
        var made = build();
        _kept[typeof(T)] = made;
        return made;
    }
}
