namespace TrayRunner.Engine;

/// <summary>Templates by resource path ("Folder/Sub/Name"), loaded by folder in a stable order.</summary>
public sealed class ResourceRegistry
{
    private readonly SortedDictionary<string, Template> _byPath = new(StringComparer.Ordinal);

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
}
