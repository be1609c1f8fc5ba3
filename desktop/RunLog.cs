using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace TrayRunner.Desktop;

/// <summary>
/// The run's log file, for a game started from a menu where no one reads the terminal: everything
/// written to standard error goes on to stderr as before and also into
/// <c>$XDG_STATE_HOME/trayrunner/trayrunner-&lt;time&gt;-&lt;pid&gt;.log</c> (else <c>~/.local/state/trayrunner/</c>),
/// each line stamped with the local time. The files of the last <see cref="RunsKept"/> runs are kept;
/// older ones, and only files named as this class names them, are removed when a run starts.
/// </summary>
internal sealed partial class RunLog : IDisposable
{
    /// <summary>How many runs' log files are kept, this run's included.</summary>
    public const int RunsKept = 3;

    private readonly StreamWriter _file;
    private readonly TextWriter _stderr;

    private RunLog(string path, StreamWriter file, TextWriter stderr)
    {
        Path = path;
        _file = file;
        _stderr = stderr;
        Writer = TextWriter.Synchronized(new TeeWriter(stderr, file));
    }

    /// <summary>What to write to instead of stderr: it goes on to stderr and into the file (safe from any thread).</summary>
    public TextWriter Writer { get; }

    /// <summary>The log file of this run.</summary>
    public string Path { get; }

    /// <summary>
    /// The folder for log files: <c>$XDG_STATE_HOME/trayrunner</c> when it is an absolute path, else
    /// <c>$HOME/.local/state/trayrunner</c>; null with neither. <paramref name="getEnv"/> reads the environment.
    /// </summary>
    public static string? Folder(Func<string, string?> getEnv)
    {
        // The XDG rules say a relative path in these variables is invalid and must be ignored.
        var state = getEnv("XDG_STATE_HOME");
        if (!string.IsNullOrWhiteSpace(state) && System.IO.Path.IsPathRooted(state)) return System.IO.Path.Combine(state, "trayrunner");
        var home = getEnv("HOME");
        if (!string.IsNullOrWhiteSpace(home) && System.IO.Path.IsPathRooted(home)) return System.IO.Path.Combine(home, ".local", "state", "trayrunner");
        return null;
    }

    /// <summary>The file name of a run started at <paramref name="start"/> by process <paramref name="pid"/>; names sort by start time.</summary>
    public static string FileName(DateTime start, int pid) =>
        string.Create(CultureInfo.InvariantCulture, $"trayrunner-{start:yyyyMMdd-HHmmss-fff}-{pid}.log");

    /// <summary>True for a name <see cref="FileName"/> makes, and for nothing else.</summary>
    public static bool IsOurs(string fileName) => OwnName().IsMatch(fileName);

    [GeneratedRegex(@"^trayrunner-\d{8}-\d{6}-\d{3}-\d+\.log$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnName();

    /// <summary>
    /// Starts this run's log in <paramref name="folder"/> (made if missing), removing our own files of older
    /// runs beyond <see cref="RunsKept"/>; what is written to <see cref="Writer"/> goes on to <paramref name="stderr"/>. When the file cannot be made
    /// the game goes on with stderr alone: returns null and says why in <paramref name="problem"/>.
    /// </summary>
    public static RunLog? Start(string folder, DateTime start, int pid, TextWriter stderr, out string? problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            Prune(folder, RunsKept - 1);
            var path = System.IO.Path.Combine(folder, FileName(start, pid));
            // CreateNew: another run's file is never written over, even if the name repeats.
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var file = new StreamWriter(stream, new UTF8Encoding(false));
            var log = new RunLog(path, file, stderr);
            file.WriteLine($"{Stamp(start)} trayrunner {typeof(RunLog).Assembly.GetName().Version?.ToString(3) ?? "?"}, process {pid}");
            file.Flush();
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"no log file in {folder}: {e.Message}";
            return null;
        }
    }

    /// <summary>Removes our own log files in <paramref name="folder"/> but the newest <paramref name="keep"/>; a file that will not go is left.</summary>
    public static void Prune(string folder, int keep)
    {
        var ours = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder))
            if (IsOurs(System.IO.Path.GetFileName(path))) ours.Add(path);
        // The name starts with the start time, zero-padded: name order is age order.
        ours.Sort(StringComparer.Ordinal);
        for (var i = 0; i < ours.Count - keep; i++)
        {
            try
            {
                File.Delete(ours[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Still open by a game that is running, or not ours to remove: it goes next time.
            }
        }
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    /// <summary>Gives standard error back (when it was sent through <see cref="Writer"/>) and closes the file.</summary>
    public void Dispose()
    {
        if (ReferenceEquals(Console.Error, Writer)) Console.SetError(_stderr);
        lock (Writer) _file.Dispose();
    }

    /// <summary>Writes through to stderr unchanged and to the file with the time at the start of each line.</summary>
    private sealed class TeeWriter(TextWriter stderr, StreamWriter file) : TextWriter
    {
        private bool _lineStart = true;
        private bool _fileBroken;

        public override Encoding Encoding => stderr.Encoding;

        public override void Write(char value)
        {
            stderr.Write(value);
            if (_fileBroken) return;
            try
            {
                ToFile(value);
                if (value == '\n') file.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not take stderr or the game with it: the file stops, stderr goes on.
                _fileBroken = true;
            }
        }

        public override void Write(string? value)
        {
            if (value is null) return;
            stderr.Write(value);
            if (_fileBroken) return;
            try
            {
                foreach (var c in value) ToFile(c);
                // Each finished line reaches the disk at once: a crash loses at most the line being written.
                if (value.Contains('\n')) file.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _fileBroken = true;
            }
        }

        public override void Write(char[] buffer, int index, int count) => Write(new string(buffer, index, count));

        public override void WriteLine(string? value) => Write(value + NewLine);

        public override void WriteLine() => Write(NewLine);

        public override void Flush()
        {
            stderr.Flush();
            if (_fileBroken) return;
            try
            {
                file.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _fileBroken = true;
            }
        }

        private void ToFile(char c)
        {
            if (c == '\r') return;
            if (_lineStart) file.Write(Stamp(DateTime.Now) + " ");
            file.Write(c);
            _lineStart = c == '\n';
        }
    }
}
