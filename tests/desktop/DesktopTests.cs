/*
 * Tests the desktop program mostly from outside: DesktopProcess runs the built program, and the
 * tests judge its exit code, its printed lines and the files it leaves. The smoke tests open a
 * window on a virtual screen and check a screenshot, the allocation report and the state hash of a
 * replay. The command-line tests expect unusable arguments to end in exit code 2 with a readable
 * message, and call Program's size helpers directly. The last class encodes small PNG images by
 * hand to check the decoder that the screenshot test relies on. The desktop project must be built
 * first.
 */
using System.IO.Compression;
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class DesktopSmokeTests
{
    /// <summary>
    /// The run below passes no --size, so the screenshot must come out at the program's default
    /// window size. Changing that default means changing these two numbers.
    /// </summary>
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;

    [WindowFact]
    public void Autoplay_240Frames_ExitsCleanlyAndScreenshotShowsSkyAboveGround()
    {
        var xvfb = DesktopProcess.FindOnPath("xvfb-run");
        Assert.True(xvfb is not null, "xvfb-run is not installed: install the xvfb package (CI does) or set TRAYRUNNER_SKIP_WINDOW_TEST=1.");
        // Holds both the screenshot and the data folder, so the run neither reads nor changes a
        // player's own progress.
        var folder = Directory.CreateTempSubdirectory("trayrunner-window-");
        try
        {
            var shot = Path.Combine(folder.FullName, "last-frame.png");
            var run = DesktopProcess.Run(xvfb!,
            [
                "-a", "-s", "-screen 0 1280x1024x24",
                DesktopProcess.Dotnet(), DesktopProcess.DesktopDll(),
                "--frames", "240", "--autoplay", "--screenshot", shot, "--data-dir", Path.Combine(folder.FullName, "data"),
            ]);

            // Checked before the image, with standard error in the message, because a failed start
            // would otherwise show up only as a missing file.
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
            Assert.True(File.Exists(shot), $"no screenshot\n{run.Stderr}");
            var png = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));

            // A window that was only cleared, or drawn in a few flat colours, has far fewer than
            // 500 colours.
            Assert.True(DistinctColours(png) > 500, "the frame has too few colours to be a drawn scene");
            // At a height of 960 this takes rows 0 to 47, and the next line rows 672 to 959.
            // Checking both ends also catches a picture stored upside down, which would have its
            // sky at the bottom.
            var skyTop = ShareOf(png, 0, png.Height / 20, IsSky);
            var skyLow = ShareOf(png, png.Height * 7 / 10, png.Height, IsSky);
            Assert.True(skyTop > 0.3, $"only {skyTop:P0} of the top rows look like sky");
            Assert.True(skyLow < 0.1, $"{skyLow:P0} of the lowest rows look like sky, not ground");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // Past the first second the host's part of a frame (drawing, input, overlay) allocates nothing,
    // even where a level first shows sparks, see-through gates, a crowded street and let-go copies.
    [WindowFact]
    public void Autoplay_PastTheFirstSecond_HostAllocatesInNoFrame()
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-alloc-");
        try
        {
            // The run has to be long enough to reach the later scenery, and --overlay is on so
            // that its drawing is counted too.
            var run = DesktopProcess.RunInWindow("--autoplay", "--frames", "1600", "--overlay", "--mute", "--data-dir", Path.Combine(folder.FullName, "data"));

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
            // Finds the report by its wording, so this text and the ending checked below must
            // change together with what the program prints.
            var line = run.Stderr.Split('\n').FirstOrDefault(l => l.Contains("bytes allocated per frame: step", StringComparison.Ordinal));
            Assert.True(line is not null, $"no per-frame line\n{run.Stderr}");
            // TrimEnd drops a carriage return left by splitting on the line feed alone.
            Assert.EndsWith("host none in any frame", line.TrimEnd());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void RecordedAutoplay_Replayed_EndsOnTheSameStateHash()
    {
        var folder = Directory.CreateTempSubdirectory("trayrunner-replay-");
        try
        {
            var file = Path.Combine(folder.FullName, "run.rec");
            // Kept apart from the recording run's data folder, which may gain progress of its own.
            // A progress file found here can only come from a replay.
            var replayData = Path.Combine(folder.FullName, "replay-data");

            // This run must come first, since both replays read the file it writes. Its 200 frames
            // are the number the full replay has to report.
            var recorded = DesktopProcess.RunInWindow("--autoplay", "--frames", "200", "--seed", "7", "--record", file, "--data-dir", Path.Combine(folder.FullName, "data"));
            Assert.True(recorded.ExitCode == 0, $"record run: exit code {recorded.ExitCode}\n{recorded.Stderr}");
            // No --frames: the replay must stop by itself when the recording ends.
            var replayed = DesktopProcess.RunInWindow("--replay", file, "--data-dir", replayData);
            Assert.True(replayed.ExitCode == 0, $"replay: exit code {replayed.ExitCode}\n{replayed.Stderr}");
            // Same recording stopped at frame 100, giving a hash from another moment to compare
            // with.
            var cut = DesktopProcess.RunInWindow("--replay", file, "--frames", "100", "--data-dir", replayData);
            Assert.True(cut.ExitCode == 0, $"shortened replay: exit code {cut.ExitCode}\n{cut.Stderr}");

            Assert.Equal(StateHash(recorded), StateHash(replayed));
            Assert.Contains("200 frames in", replayed.Stderr);
            // Stopped halfway the level is elsewhere: the hash is of the state, not of the file.
            Assert.NotEqual(StateHash(recorded), StateHash(cut));
            // A replay plays from the recording's level and leaves the player's progress alone.
            Assert.False(File.Exists(Path.Combine(replayData, "progress.json")), "the replay wrote progress");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Takes the single hash line from standard output and returns it whole, prefix included, which
    /// is enough for comparing runs. No line, or more than one, fails here, so two runs that both
    /// printed nothing can't pass as equal. The hash must be 16 lowercase hex digits.
    /// </summary>
    private static string StateHash(DesktopProcess.Result run)
    {
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("state hash: ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, $"expected one state hash line, got:\n{run.Stdout}\n{run.Stderr}");
        Assert.Matches("^state hash: [0-9a-f]{16}$", lines[0]);
        return lines[0];
    }

    // Light, clearly blue: the sky, not the bluish grey of asphalt.
    private static bool IsSky((byte R, byte G, byte B, byte A) c) => c.B > 170 && c.B > c.R + 35;

    /// <summary>
    /// Share of pixels from fromRow up to but not including toRow that pass the test, from 0 to 1.
    /// The range must hold at least one row: an empty one gives 0 / 0, which is NaN and fails both
    /// kinds of limit used above.
    /// </summary>
    private static double ShareOf(Png png, int fromRow, int toRow, Func<(byte, byte, byte, byte), bool> test)
    {
        var hits = 0;
        for (var y = fromRow; y < toRow; y++)
            for (var x = 0; x < png.Width; x++)
                if (test(png[x, y])) hits++;
        return hits / (double)((toRow - fromRow) * png.Width);
    }

    /// <summary>
    /// Packs red, green and blue into one int so a set can count them: (1, 2, 3) becomes 66051.
    /// Alpha is left out, so pixels that differ only there count once. The step of 4 relies on Rgba
    /// holding four bytes for each pixel.
    /// </summary>
    private static int DistinctColours(Png png)
    {
        var set = new HashSet<int>();
        for (var i = 0; i < png.Rgba.Length; i += 4) set.Add(png.Rgba[i] << 16 | png.Rgba[i + 1] << 8 | png.Rgba[i + 2]);
        return set.Count;
    }
}

public class DesktopCommandLineTests
{
    // Each wrong command line is refused before any window opens, on lines of its own that name the
    // option and say in words what it wants, never a type name of the parser's.
    [Theory]
    [InlineData("Unrecognized", "--no-such-flag")]
    [InlineData("a whole number of frames", "--frames", "lots")]
    [InlineData("a whole number of frames", "--frames", "0")]
    [InlineData("a whole number of frames", "--frames", "-3")]
    [InlineData("a whole number of frames", "--frames", "99999999999")]
    [InlineData("a whole number from", "--seed", "x")]
    [InlineData("a level number from 0 to", "--level", "-1")]
    [InlineData("a level number from 0 to", "--level", "1000000")]
    [InlineData("a level number from 0 to", "--level", "2147483647")]
    [InlineData("a level number from 0 to", "--level", "three")]
    [InlineData("WIDTHxHEIGHT", "--size", "big")]
    [InlineData("each side 64 to 8192", "--size", "16384x16384")]
    [InlineData("each side 64 to 8192", "--size", "540x8193")]
    [InlineData("folder path", "--data-dir", "")]
    [InlineData("folder path", "--data-dir", "   ")]
    [InlineData("ending in .png", "--screenshot", "/tmp/last-frame.jpg")]
    [InlineData("ending in .png", "--screenshot", "/tmp/last-frame")]
    [InlineData("ending in .png", "--screenshot", "")]
    [InlineData("does not exist", "--screenshot", "/no/such/folder/shot.png")]
    [InlineData("missing", "--record")]
    [InlineData("missing", "--replay")]
    [InlineData("no recording at", "--replay", "/no/such/folder/run.rec")]
    [InlineData("is a folder", "--replay", "/")]
    [InlineData("does not exist", "--record", "/no/such/folder/run.rec")]
    [InlineData("cannot be used together", "--record", "a.rec", "--replay", "b.rec")]
    [InlineData("a whole number of reloads, 5 or more", "--reload-soak", "4")]
    [InlineData("a whole number of reloads, 5 or more", "--reload-soak", "many")]
    [InlineData("wants on, off or auto", "--msaa", "4x")]
    [InlineData("runs on its own", "--reload-soak", "10", "--frames", "60")]
    public void WrongArguments_ExitTwoWithAMessageInWords(string said, params string[] args)
    {
        // Runs without a virtual screen, so the refusal has to come from reading the arguments.
        var run = DesktopProcess.RunDesktop(args);

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Stderr}");
        var output = run.Stderr + run.Stdout;
        // The first argument is the option at fault in each row, so the message must name it.
        Assert.Contains(args[0], output);
        Assert.Contains(said, output);
        // Exception and type names from the runtime start this way, so finding it means an
        // internal error reached the user.
        Assert.DoesNotContain("System.", output);
        // Only standard error is held to the prefix, and on every line, so a stack trace or a
        // second unprefixed line fails.
        Assert.All(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), line => Assert.StartsWith("trayrunner: ", line));
    }

    /// <summary>
    /// A null result means the wanted size is kept. For 1080x1920 on 1920x1080 the height limits:
    /// 1080 / 1920 is 0.5625, and the width of 607.5 becomes 607. For 8192x100 on 1280x1024 the
    /// width limits and the height would be about 15, but 64 is expected, the smallest side --size
    /// accepts, so there the shape gives way.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 1024, null, null)]
    [InlineData(1280, 1024, 1280, 1024, null, null)]
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]
    [InlineData(4000, 4000, 1280, 1024, 1024, 1024)]
    [InlineData(8192, 100, 1280, 1024, 1280, 64)]
    [InlineData(2000, 2000, 0, 0, null, null)] // screen size unknown: left to the window library
    public void FitToScreen_WantedAndScreen_KeepsShapeWithinTheScreen(int w, int h, int screenW, int screenH, int? fitW, int? fitH)
    {
        var fitted = Program.FitToScreen(w, h, screenW, screenH);

        Assert.Equal(fitW is null ? null : new WindowSize(fitW.Value, fitH!.Value), fitted);
    }

    /// <summary>
    /// The three contents are a file that breaks off after its opening word, plain text, and an
    /// empty file. They must all end in the same kind of single line, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("TRAYREC")]
    [InlineData("not a recording at all")]
    [InlineData("")]
    public void Replay_DamagedFile_ExitsTwoWithOneLineSayingWhy(string content)
    {
        // A new name for each case keeps cases and parallel test runs from touching each other's
        // file.
        var file = Path.Combine(Path.GetTempPath(), $"trayrunner-damaged-{Guid.NewGuid():N}.rec");
        File.WriteAllText(file, content);
        try
        {
            var run = DesktopProcess.RunDesktop("--replay", file);

            Assert.Equal(2, run.ExitCode);
            var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("trayrunner: --replay: ", lines[0]);
            Assert.Contains(file, lines[0]);
            // Refusing a file must not delete it; it may be the user's only copy.
            Assert.True(File.Exists(file), "the damaged recording was removed");
        }
        finally
        {
            File.Delete(file);
        }
    }

    // What stands at a --record or --replay path that cannot be used is refused before any window opens,
    // and left exactly as it was.
    [Theory]
    [InlineData("not a recording", "--record", "progress")]
    [InlineData("FIFO", "--record", "fifo")]
    [InlineData("device", "--record", "device")]
    [InlineData("symbolic link", "--record", "link")]
    [InlineData("FIFO", "--replay", "fifo")]
    [InlineData("older version of the game", "--replay", "old")]
    [InlineData("only repeats at that size", "--replay", "good", "--size", "800x600")]
    [InlineData("cannot be combined with --fullscreen", "--replay", "good", "--fullscreen")]
    public void RecordOrReplay_UnusablePath_ExitsTwoAndLeavesItAsItWas(string said, string option, string kind, params string[] more)
    {
        // FIFOs, mkfifo and /dev/null are what the cases are built on, so on other systems the
        // test returns at once and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateTempSubdirectory("trayrunner-target-").FullName;
        try
        {
            var path = Path.Combine(folder, kind);
            switch (kind)
            {
                // Stands for a mistyped --record path that names a save file; recording over it
                // would destroy the player's progress.
                case "progress": File.WriteAllText(path, """{"version":1,"values":{"LevelNo":12}}"""); break;
                case "fifo": System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit(); break;
                // Replaces the path inside the folder, so the clean-up below never reaches the
                // device.
                case "device": path = "/dev/null"; break;
                // The link points to a real file with content, so writing through it and replacing
                // the link are both detectable afterwards.
                case "link":
                    File.WriteAllText(Path.Combine(folder, "elsewhere"), "keep");
                    File.CreateSymbolicLink(path, Path.Combine(folder, "elsewhere"));
                    break;
                // Opens with the same word as the damaged file above, yet the expected message is
                // about its version, so the two refusals must be told apart.
                case "old": File.WriteAllBytes(path, [.. "TRAYREC"u8, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]); break;
                // A recording the program can read, so the refusal must come from the extra
                // option: --size 800x600 disagrees with the recorded 540 by 960, and --fullscreen
                // would not keep that size.
                case "good": new Engine.InputRecording(1, 0, 540, 960).Save(path); break;
            }
            // Opening a FIFO for reading waits for a writer and would hang the test, and a device
            // has no content to compare. Those two are checked by file kind afterwards.
            var before = kind is "fifo" or "device" ? null : File.ReadAllBytes(path);

            // The data folder is a separate path beside the target, so anything written there
            // cannot be mistaken for a change to the target.
            var run = DesktopProcess.RunDesktop([option, path, "--data-dir", Path.Combine(folder, "data"), .. more]);

            Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Stderr}");
            Assert.Contains(said, run.Stderr);
            // For a link this reads through to the file it points to, so it shows that "elsewhere"
            // is unchanged; the next check shows that the link itself was not replaced by a plain
            // file.
            if (before is not null) Assert.Equal(before, File.ReadAllBytes(path));
            if (kind == "link") Assert.NotNull(new FileInfo(path).LinkTarget);
            // A program that deleted the path and wrote a regular file in its place would be
            // caught here.
            if (kind is "fifo" or "device") Assert.Equal(Engine.FileKind.Special, Engine.FileKinds.Of(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Help_ListsEveryFlag()
    {
        var run = DesktopProcess.RunDesktop("--help");

        Assert.Equal(0, run.ExitCode);
        // The list is kept by hand, so a new flag is covered only once it is added here.
        foreach (var flag in new[] { "--frames", "--screenshot", "--autoplay", "--seed", "--level", "--data-dir", "--size", "--fullscreen", "--mute", "--record", "--replay", "--version" })
            Assert.Contains(flag, run.Stdout);
    }

    /// <summary>
    /// A size is two numbers with an x of either case between them, and spaces around it are
    /// allowed. Each side may reach 8192 but not 8193, and zero, negative numbers, a missing side
    /// or a third part are refused.
    /// </summary>
    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData("800X600", true, 800, 600)]
    [InlineData(" 1280x720 ", true, 1280, 720)]
    [InlineData("800", false, 0, 0)]
    [InlineData("0x600", false, 0, 0)]
    [InlineData("-5x600", false, 0, 0)]
    [InlineData("800x600x2", false, 0, 0)]
    [InlineData("8192x8192", true, 8192, 8192)]
    [InlineData("8193x600", false, 0, 0)]
    [InlineData("16384x16384", false, 0, 0)]
    public void TryParseSize_Text_ReadsWidthAndHeight(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, Program.TryParseSize(text, out var width, out var height));
        // The out values are compared only on success; nothing is asked of them after a refusal.
        if (ok) Assert.Equal((w, h), (width, height));
    }
}

public class DesktopPngDecoderTests
{
    /// <summary>
    /// Four channels are red, green, blue and alpha; three leave alpha out, and the decoder must
    /// then supply 255.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    public void Decode_RowsWithEveryFilter_GivesBackThePixels(int channels)
    {
        // Five rows are needed for each of the five filters to be used once, and three columns
        // give pixels both with and without a left neighbour.
        const int width = 3, height = 5;
        var pixels = new byte[width * height * channels];
        // The cast keeps the low 8 bits, so values jump about: i = 6 gives 233 and i = 7 gives
        // 270, stored as 14. Uneven steps like this make a wrong predictor show.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 37 + 11);

        var decoded = Png.Decode(Encode(pixels, width, height, channels));

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * channels;
                var expected = (pixels[o], pixels[o + 1], pixels[o + 2], channels == 4 ? pixels[o + 3] : (byte)255);
                Assert.Equal(expected, decoded[x, y]);
            }
    }

    // Row y uses filter y % 5, so one small image covers None, Sub, Up, Average and Paeth.
    private static byte[] Encode(byte[] pixels, int width, int height, int channels)
    {
        var stride = width * channels;
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            var filter = (byte)(y % 5);
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                int cur = pixels[y * stride + i];
                // Left means the same channel one pixel back, so the step is channels bytes and
                // not 1. Neighbours outside the image count as 0, and all are taken from the
                // unfiltered pixels, which is what the decoder has rebuilt by then.
                int left = i >= channels ? pixels[y * stride + i - channels] : 0;
                int up = y > 0 ? pixels[(y - 1) * stride + i] : 0;
                int upLeft = y > 0 && i >= channels ? pixels[(y - 1) * stride + i - channels] : 0;
                var predicted = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // The difference is stored modulo 256: 10 with a prediction of 20 gives −10,
                // written as 246, and the decoder gets 10 back from 246 + 20 = 266 by dropping
                // 256.
                raw.WriteByte((byte)(cur - predicted));
            }
        }
        var compressed = new MemoryStream();
        // The compressor must be disposed before its output is read, since that is when it writes
        // the last of the data. leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());

        var file = new MemoryStream();
        // The fixed eight-byte signature that every PNG file begins with.
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits for each sample; the next byte is the colour type, 6 with alpha and 2
        // without. The last three bytes stay 0: standard compression, standard filters, no
        // interlacing.
        header[8] = 8;
        header[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: length, type, data, checksum. The big-endian length counts the data
    /// alone, so an empty IEND has length 0 yet takes 12 bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check the CRC
    }

    /// <summary>
    /// Picks whichever of left (a), up (b) and upper left (c) is nearest to a + b − c. With 10, 20
    /// and 10 the estimate is 20, the distances are 10, 0 and 10, and b is returned. On a tie the
    /// order is a, then b, then c; PNG fixes that order, so encoder and decoder must share it.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
