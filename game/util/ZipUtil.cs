using System.IO.Compression;

namespace TrayRunner.Game;

/// <summary>
/// Zip archives for tools and support (packing logs or a data folder, unpacking downloaded assets).
/// Nothing in a level calls it. Every operation either finishes or leaves the disk as it was: an
/// archive is written beside its final name and moved into place, and unpacking checks every entry
/// (no paths out of the folder, no existing file overwritten) before it writes the first one.
/// </summary>
public static class ZipUtil
{
    /// <summary>Unpacks <paramref name="zipFilePath"/> into the folder <paramref name="location"/> (created if missing).</summary>
    public static void Unzip(string zipFilePath, string location)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(zipFilePath);
        ArgumentException.ThrowIfNullOrWhiteSpace(location);
        if (!File.Exists(zipFilePath)) throw new FileNotFoundException($"There is no archive at {zipFilePath}.", zipFilePath);

        var root = Path.GetFullPath(location);
        var rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        using var archive = ZipFile.OpenRead(zipFilePath);
        var targets = new List<(ZipArchiveEntry Entry, string Path)>(archive.Entries.Count);
        foreach (var entry in archive.Entries)
        {
            var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            if (!target.StartsWith(rootWithSep, StringComparison.Ordinal) && target != root)
                throw new IOException($"The archive entry '{entry.FullName}' would land outside {root}; nothing was unpacked.");
            var isFolder = entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');
            if (!isFolder && File.Exists(target))
                throw new IOException($"{target} exists already; nothing was unpacked.");
            targets.Add((entry, target));
        }
        Directory.CreateDirectory(root);
        foreach (var (entry, target) in targets)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: false);
        }
    }

    /// <summary>
    /// Writes the archive <paramref name="zipFileName"/> holding <paramref name="files"/>, each under its own
    /// file name (two files with the same name are refused). An existing archive of that name is replaced.
    /// </summary>
    public static void Zip(string zipFileName, string[] files)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(zipFileName);
        ArgumentNullException.ThrowIfNull(files);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var entries = new List<(string Source, string Name)>(files.Length);
        foreach (var file in files)
        {
            if (string.IsNullOrWhiteSpace(file)) throw new ArgumentException("One of the files to zip has no path.", nameof(files));
            if (!File.Exists(file)) throw new FileNotFoundException($"There is no file at {file} to zip.", file);
            var name = Path.GetFileName(file);
            if (!names.Add(name)) throw new ArgumentException($"Two files to zip are both named '{name}'.", nameof(files));
            entries.Add((file, name));
        }
        WriteArchive(zipFileName, entries);
    }

    /// <summary>
    /// Writes the archive <paramref name="zipFileName"/> with every file under <paramref name="directoryPath"/>
    /// (sub-folders included, by their path relative to it, with '/' between parts) and returns those entry
    /// names in the order written. An archive inside the folder itself is left out.
    /// </summary>
    public static string[] ZipDirectoryContents(string zipFileName, string directoryPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(zipFileName);
        ArgumentException.ThrowIfNullOrWhiteSpace(directoryPath);
        if (!Directory.Exists(directoryPath)) throw new DirectoryNotFoundException($"There is no folder at {directoryPath} to zip.");
        var root = Path.GetFullPath(directoryPath);
        var archivePath = Path.GetFullPath(zipFileName);
        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        var entries = new List<(string Source, string Name)>(files.Length);
        foreach (var file in files)
        {
            // The archive being replaced, or a half-written one of ours, is not part of the contents.
            if (file == archivePath || file.StartsWith(archivePath + ".", StringComparison.Ordinal) && file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            entries.Add((file, Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/')));
        }
        WriteArchive(zipFileName, entries);
        var names = new string[entries.Count];
        for (var i = 0; i < names.Length; i++) names[i] = entries[i].Name;
        return names;
    }

    private static void WriteArchive(string zipFileName, List<(string Source, string Name)> entries)
    {
        var full = Path.GetFullPath(zipFileName);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var archive = ZipFile.Open(temp, ZipArchiveMode.Create))
                foreach (var (source, name) in entries)
                    archive.CreateEntryFromFile(source, name, CompressionLevel.Optimal);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
