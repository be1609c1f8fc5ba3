/*
 * Checks where run logs go, what each one holds and which old ones are removed. The folder rule is
 * tested with a made-up environment, and RunLog.Start with temporary folders and fixed times and
 * process numbers, so the file names can be worked out in advance. The last test starts the real
 * program with no display and looks at the files it leaves. Each test that makes a folder or file
 * deletes it in a finally block, whether its assertions hold or not.
 */
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class RunLogTests
{
    /// <summary>
    /// A fixed start time, so that the name FileName gives here can be compared with the file Start
    /// makes.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Each row is XDG_STATE_HOME, HOME and the expected folder. With neither variable set there is
    /// no folder, and the answer is null.
    /// </summary>
    public static TheoryData<string?, string?, string?> Folders() => new()
    {
        { "/state", "/home/a", "/state/trayrunner" },
        // A relative XDG_STATE_HOME is invalid by the XDG rules: the home's default is used.
        { "relative/state", "/home/a", "/home/a/.local/state/trayrunner" },
        { null, "/home/a", "/home/a/.local/state/trayrunner" },
        { "", "/home/a", "/home/a/.local/state/trayrunner" },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Folder_FromEnvironment_StateHomeElseHomeDefault(string? stateHome, string? home, string? expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, ["HOME"] = home };

        // The lookup goes to the dictionary, so the test run's own environment plays no part.
        Assert.Equal(expected, RunLog.Folder(name => env.GetValueOrDefault(name)));
    }

    // Earlier runs already in the folder: after this run starts, only the newest three runs' files are left,
    // this one among them, and files that are not the game's own logs are untouched.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(6, 3)]
    public void Start_WithEarlierRuns_KeepsTheLastThreeAndOnlyRemovesOurOwn(int earlier, int expectedOurs)
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-log-");
        try
        {
            var olderNames = new List<string>();
            for (var i = 0; i < earlier; i++)
            {
                // Oldest first, ten minutes apart: two earlier runs get 11:40 with process 100 and
                // 11:50 with process 101.
                var name = RunLog.FileName(Noon.AddMinutes(-10 * (earlier - i)), 100 + i);
                File.WriteAllText(Path.Combine(folder.FullName, name), "older run\n");
                olderNames.Add(name);
            }
            // Near misses: each resembles a run log in its ending or its beginning, but must not
            // be taken for one and removed.
            string[] foreign = ["notes.log", "trayrunner.log", "trayrunner-20200101-000000-000-1.log.bak", "trayrunner-crash.log"];
            foreach (var f in foreign) File.WriteAllText(Path.Combine(folder.FullName, f), "not a run log\n");

            // Declared inside the try, so the log is closed before the finally block deletes the
            // folder.
            using var log = RunLog.Start(folder.FullName, Noon, 4242, TextWriter.Null, out var problem);

            Assert.Null(problem);
            Assert.NotNull(log);
            // The expected list is in order of time, so this ordinal sort also demands that the
            // file names sort by time.
            var ours = Directory.GetFiles(folder.FullName).Select(f => Path.GetFileName(f)).Where(RunLog.IsOurs).Order(StringComparer.Ordinal).ToList();
            // This run takes one of the kept places. With 6 earlier runs and 3 kept, 4 are
            // skipped, and the newest 2 plus this one remain.
            var expected = olderNames.Skip(Math.Max(0, earlier - (RunLog.RunsKept - 1))).Append(RunLog.FileName(Noon, 4242)).ToList();
            Assert.Equal(expectedOurs, ours.Count);
            Assert.Equal(expected, ours);
            foreach (var f in foreign) Assert.True(File.Exists(Path.Combine(folder.FullName, f)), $"{f} was removed");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Writer_Lines_ReachStderrUnchangedAndTheFileStamped()
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-log-");
        try
        {
            var stderr = new StringWriter();
            string path;
            using (var log = RunLog.Start(folder.FullName, Noon, 7, stderr, out _)!)
            {
                // The path is noted here because the file is read only after the using block has
                // closed the log.
                path = log.Path;
                log.Writer.WriteLine("warning: first");
                // The second line comes in two writes, and the latter also holds the third line:
                // stamps must follow lines, not calls.
                log.Writer.Write("second ");
                log.Writer.Write("line\nthird\n");
            }

            // WriteLine ends with the platform's line break while the written \n stays as it is,
            // so stderr must show both kinds.
            Assert.Equal($"warning: first{Environment.NewLine}second line\nthird\n", stderr.ToString());
            var lines = File.ReadAllLines(path);
            Assert.Equal(4, lines.Length); // the run's heading, then the three lines
            Assert.Contains("process 7", lines[0]);
            string[] texts = ["warning: first", "second line", "third"];
            // The heading is at index 0, so text i is on line i + 1. The doubled braces in the
            // pattern are literal ones in an interpolated string.
            for (var i = 0; i < texts.Length; i++)
                Assert.Matches($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{{3}} {texts[i]}$", lines[i + 1]);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Start_FolderIsAFile_SaysWhyAndGivesNoLog()
    {
        // GetTempFileName also creates the file, so the path is taken and cannot become a folder.
        var file = Path.GetTempFileName();
        try
        {
            var log = RunLog.Start(file, Noon, 1, TextWriter.Null, out var problem);

            Assert.Null(log);
            Assert.Contains(file, problem);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // The real program, run four times where no window can open: each run's message lands in its own
    // stamped file as well as on stderr, and the folder keeps the last three runs.
    [Fact]
    public void Desktop_FourRuns_EachLoggedAndThreeKept()
    {
        var state = Directory.CreateTempSubdirectory("trayrunner-state-");
        try
        {
            for (var run = 0; run < 4; run++)
            {
                var result = DesktopProcess.Run(DesktopProcess.Dotnet(), [DesktopProcess.DesktopDll(), "--frames", "1"], env =>
                {
                    // Only the child process gets these: its logs go to the temporary folder, and
                    // with both display names empty it cannot open a window.
                    env["XDG_STATE_HOME"] = state.FullName;
                    env["DISPLAY"] = "";
                    env["WAYLAND_DISPLAY"] = "";
                });
                Assert.Equal((int)ExitCode.NoDisplay, result.ExitCode);
                Assert.Contains("trayrunner:", result.Stderr);
            }

            var files = Directory.GetFiles(Path.Combine(state.FullName, "trayrunner"));
            Assert.Equal(RunLog.RunsKept, files.Length);
            Assert.All(files, f =>
            {
                Assert.True(RunLog.IsOurs(Path.GetFileName(f)), f);
                // The pattern is not tied to the start of the text, because the heading comes
                // before the message.
                Assert.Matches(@"\d\d:\d\d:\d\d\.\d{3} trayrunner: ", File.ReadAllText(f));
            });
        }
        finally
        {
            state.Delete(recursive: true);
        }
    }
}
