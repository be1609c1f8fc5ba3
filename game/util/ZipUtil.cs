using System.IO.Compression;
using System.Text;
using TrayRunner.Engine;

namespace TrayRunner.Game;

/// <summary>
/// Zip archives for tools and support (packing logs or a data folder, unpacking downloaded assets).
/// Nothing in a level calls it. Every operation either finishes or leaves the disk as it was: an
/// archive is written through the atomic writer, and unpacking checks every entry before it writes the
/// first one (names, paths out of the folder or through a link inside it, existing files, the total
/// size and how far the archive expands), then takes back what it wrote if writing fails part way.
/// </summary>
public static class ZipUtil
{
    /// <summary>The most bytes an archive may unpack to unless the caller says otherwise: 512 MiB.</summary>
    public const long DefaultMaxExpandedBytes = 512L << 20;

    /// <summary>How many times its own size an archive may expand to; real data stays well below, a zip bomb far above.</summary>
    public const int MaxExpansionRatio = 200;

    // Archives this small are allowed to expand by more: a few KiB of zeros is no threat.
    private const long RatioFreeBytes = 1L << 20;
    private const int MaxNamePartBytes = 255;
    private const int MaxNameBytes = 4000;

    /// <summary>
    /// Unpacks <paramref name="zipFilePath"/> into the folder <paramref name="location"/> (created if missing).
    /// Throws <see cref="IOException"/> saying why for an archive refused (a bad name, a name twice, too large
    /// or expanding too far, an entry that would land outside the folder or go through a link, a file that
    /// exists already); an archive damaged inside an entry throws the zip reader's <see cref="InvalidDataException"/>.
    /// Whatever the failure, before or during writing, nothing of the archive is left on disk.
    /// </summary>
    public static void Unzip(string zipFilePath, string location, long maxExpandedBytes = DefaultMaxExpandedBytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(zipFilePath);
        ArgumentException.ThrowIfNullOrWhiteSpace(location);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExpandedBytes);
        if (FileKinds.Of(zipFilePath) != FileKind.Regular) throw new FileNotFoundException($"There is no archive at {zipFilePath}.", zipFilePath);

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(location));
        var archiveBytes = new FileInfo(zipFilePath).Length;
        using var archive = ZipFile.OpenRead(zipFilePath);
        var plan = Plan(archive, root, archiveBytes, maxExpandedBytes);
        Write(plan, root);
    }

    private sealed record Step(ZipArchiveEntry Entry, string Target, bool IsFolder);

    // Every check, before anything is written.
    private static List<Step> Plan(ZipArchive archive, string root, long archiveBytes, long maxExpandedBytes)
    {
        var comparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;
        var files = new HashSet<string>(comparer);
        var folders = new HashSet<string>(comparer);
        var names = new HashSet<string>(comparer);
        var steps = new List<Step>(archive.Entries.Count);
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            var name = entry.FullName;
            var isFolder = name.EndsWith('/');
            var parts = CheckName(name, isFolder);
            var relative = string.Join('/', parts);
            if (!names.Add(isFolder ? relative + "/" : relative))
                throw Refused($"the archive holds '{relative}' twice");
            if (isFolder ? files.Contains(relative) : folders.Contains(relative))
                throw Refused($"the archive holds '{relative}' as both a file and a folder");
            (isFolder ? folders : files).Add(relative);
            for (var i = 1; i < parts.Length; i++)
            {
                var parent = string.Join('/', parts, 0, i);
                if (files.Contains(parent)) throw Refused($"the archive holds '{parent}' as both a file and a folder");
                folders.Add(parent);
            }
            // Saturating: stated sizes are the archive's word, and a hostile one may state anything.
            if (!isFolder) total = entry.Length > long.MaxValue - total ? long.MaxValue : total + entry.Length;
            var target = Path.Combine(root, Path.Combine(parts));
            // The names are checked part by part above; this is the last word on where a path lands.
            if (!target.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new IOException($"The archive entry '{name}' would land outside {root}; nothing was unpacked.");
            steps.Add(new Step(entry, target, isFolder));
        }
        if (total > RatioFreeBytes && total / MaxExpansionRatio > archiveBytes)
            throw Refused($"its {archiveBytes} bytes would expand to {total}, more than {MaxExpansionRatio} times their size");
        if (total > maxExpandedBytes)
            throw Refused($"it would unpack to more than {maxExpandedBytes} bytes");
        foreach (var step in steps) CheckOnDisk(step, root);
        return steps;
    }

    private static string[] CheckName(string name, bool isFolder)
    {
        if (name.Length == 0) throw Refused("an entry has no name");
        if (name.Contains('\0', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
            throw Refused($"the entry name '{name.Replace("\0", "\\0", StringComparison.Ordinal)}' holds a backslash or a NUL character");
        if (name.StartsWith('/') || name.Length > 1 && name[1] == ':')
            throw new IOException($"The archive entry '{name}' is an absolute path and would land outside the folder; nothing was unpacked.");
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes) throw Refused($"an entry name is longer than {MaxNameBytes} bytes");
        var parts = (isFolder ? name[..^1] : name).Split('/');
        foreach (var part in parts)
        {
            if (part == "..")
                throw new IOException($"The archive entry '{name}' would land outside the folder; nothing was unpacked.");
            if (part.Length == 0 || part == ".")
                throw Refused($"the entry name '{name}' has an empty or '.' part");
            if (Encoding.UTF8.GetByteCount(part) > MaxNamePartBytes)
                throw Refused($"the entry name '{Shorten(name)}' has a part longer than {MaxNamePartBytes} bytes");
        }
        return parts;
    }

    // Nothing may be replaced, and no path may pass through a link or a file already in the folder.
    private static void CheckOnDisk(Step step, string root)
    {
        var relative = Path.GetRelativePath(root, step.Target);
        var parts = relative.Split(Path.DirectorySeparatorChar);
        var path = root;
        for (var i = 0; i < parts.Length; i++)
        {
            path = Path.Combine(path, parts[i]);
            var last = i == parts.Length - 1;
            var info = new FileInfo(path);
            if (info.LinkTarget is not null)
                throw new IOException($"The archive entry '{step.Entry.FullName}' would go through the symbolic link {path}; nothing was unpacked.");
            if (!info.Exists && !Directory.Exists(path)) return;
            if (last && !step.IsFolder)
                throw new IOException($"{path} exists already; nothing was unpacked.");
            if (!Directory.Exists(path))
                throw new IOException($"The archive entry '{step.Entry.FullName}' needs a folder where the file {path} is; nothing was unpacked.");
        }
    }

    private static void Write(List<Step> plan, string root)
    {
        var madeFolders = new List<string>();
        var madeFiles = new List<string>();
        try
        {
            MakeFolder(root, madeFolders);
            foreach (var step in plan)
            {
                if (step.IsFolder)
                {
                    MakeFolder(step.Target, madeFolders);
                    continue;
                }
                MakeFolder(Path.GetDirectoryName(step.Target)!, madeFolders);
                using var output = new FileStream(step.Target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                madeFiles.Add(step.Target);
                using var input = step.Entry.Open();
                CopyAtMost(input, output, step.Entry.Length, step.Entry.FullName);
            }
        }
        catch
        {
            // Take back everything this call made, newest first, so a failure leaves the folder as it was.
            for (var i = madeFiles.Count - 1; i >= 0; i--) TryDelete(() => File.Delete(madeFiles[i]));
            for (var i = madeFolders.Count - 1; i >= 0; i--) TryDelete(() => Directory.Delete(madeFolders[i]));
            throw;
        }
    }

    // Creates the folder and the missing ones above it, noting each that this call made.
    private static void MakeFolder(string folder, List<string> made)
    {
        if (Directory.Exists(folder)) return;
        var parent = Path.GetDirectoryName(folder);
        if (!string.IsNullOrEmpty(parent)) MakeFolder(parent, made);
        Directory.CreateDirectory(folder);
        made.Add(folder);
    }

    // An entry's stated size is what was checked against the limits: one that unpacks to more is lying.
    // The zip reader stops at the stated size today; counting here keeps the limit ours whatever it does.
    private static void CopyAtMost(Stream input, Stream output, long declared, string name)
    {
        var buffer = new byte[81920];
        long written = 0;
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += n;
            if (written > declared) throw Refused($"the entry '{name}' unpacks to more than the {declared} bytes it states");
            output.Write(buffer, 0, n);
        }
    }

    private static void TryDelete(Action delete)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind only if the disk refuses even that; the original error is what the caller hears.
        }
    }

    private static string Shorten(string name) => name.Length <= 60 ? name : name[..57] + "...";

    private static IOException Refused(string why) => new($"The archive is refused: {why}; nothing was unpacked.");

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
            if (FileKinds.Of(file) != FileKind.Regular) throw new ArgumentException($"{file} is not a regular file (a FIFO or device) and cannot be zipped.", nameof(files));
            var name = Path.GetFileName(file);
            if (!names.Add(name)) throw new ArgumentException($"Two files to zip are both named '{name}'.", nameof(files));
            entries.Add((file, name));
        }
        WriteArchive(zipFileName, entries);
    }

    /// <summary>
    /// Writes the archive <paramref name="zipFileName"/> with every regular file under <paramref name="directoryPath"/>
    /// (sub-folders included, by their path relative to it, with '/' between parts) and returns those entry
    /// names in the order written. Symbolic links (to files or folders) are not followed, so nothing from
    /// outside the folder gets in; FIFOs and devices are left out too, as is an archive inside the folder itself.
    /// </summary>
    public static string[] ZipDirectoryContents(string zipFileName, string directoryPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(zipFileName);
        ArgumentException.ThrowIfNullOrWhiteSpace(directoryPath);
        if (!Directory.Exists(directoryPath)) throw new DirectoryNotFoundException($"There is no folder at {directoryPath} to zip.");
        var root = Path.GetFullPath(directoryPath);
        var archivePath = Path.GetFullPath(zipFileName);
        var files = new List<string>();
        Collect(root, files);
        files.Sort(StringComparer.Ordinal);
        var entries = new List<(string Source, string Name)>(files.Count);
        foreach (var file in files)
        {
            // The archive being replaced, or a half-written one of ours, is not part of the contents.
            if (file == archivePath || Path.GetDirectoryName(file) == Path.GetDirectoryName(archivePath)
                && AtomicFile.IsTempNameOf(Path.GetFileName(file), Path.GetFileName(archivePath))) continue;
            entries.Add((file, Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/')));
        }
        WriteArchive(zipFileName, entries);
        var names = new string[entries.Count];
        for (var i = 0; i < names.Length; i++) names[i] = entries[i].Name;
        return names;
    }

    private static void Collect(string folder, List<string> files)
    {
        foreach (var path in Directory.EnumerateFileSystemEntries(folder))
        {
            if (new FileInfo(path).LinkTarget is not null) continue;
            switch (FileKinds.Of(path))
            {
                case FileKind.Directory: Collect(path, files); break;
                case FileKind.Regular: files.Add(path); break;
            }
        }
    }

    private static void WriteArchive(string zipFileName, List<(string Source, string Name)> entries)
    {
        var full = Path.GetFullPath(zipFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.Write(full, stream =>
        {
            using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var (source, name) in entries)
                archive.CreateEntryFromFile(source, name, CompressionLevel.Optimal);
        });
    }
}
