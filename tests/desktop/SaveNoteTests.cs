/*
 * Checks that the player is told when progress is not being saved, and that the note goes away
 * once saving works again. The first two tests join a SaveNote to a real JsonSettingsStore through
 * a delegate, and the note's text is looked at after Update has been called. The others check the
 * error screen's line and the files a real game leaves behind.
 */
using TrayRunner.Desktop;
using TrayRunner.Engine;

namespace TrayRunner.Tests.Desktop;

public sealed class SaveNoteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trayrunner-note-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Note_SecondGameOnTheFolder_SaysProgressIsNotSavedAndWhy_TheFirstHasNone()
    {
        // The order matters: the first store takes the folder, so the second is the one that
        // reports a problem.
        using var first = new JsonSettingsStore(_dir, new CapturingLog());
        using var second = new JsonSettingsStore(_dir, new CapturingLog());
        var firstNote = new SaveNote(() => first.SaveProblem);
        var secondNote = new SaveNote(() => second.SaveProblem);

        firstNote.Update();
        secondNote.Update();

        Assert.Null(firstNote.Text);
        Assert.Equal("Progress is not being saved: another game is using the data folder.", secondNote.Sentence);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(secondNote.Sentence + "\0"), secondNote.Text);
    }

    [Fact]
    public void Note_SavesStartFailing_ThenWorkAgain_FollowsThem()
    {
        var data = Path.Combine(_dir, "data");
        using var store = new JsonSettingsStore(data, new CapturingLog());
        var note = new SaveNote(() => store.SaveProblem);

        // With a plain file in the folder's place, the next save has nowhere to write.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "a file where the folder was");
        store.SetInt("LevelNo", 2);
        note.Update();
        Assert.StartsWith(SaveNote.Lead, note.Sentence);

        // Only the file is removed and the folder is not put back, so the next save has to succeed
        // without it.
        File.Delete(data);
        store.SetInt("LevelNo", 3);
        note.Update();
        Assert.Null(note.Text);
    }

    [Theory]
    [InlineData(null, "Your progress is saved.")]
    [InlineData("another game is using the data folder", "Your progress is not being saved (another game is using the data folder)")]
    public void ErrorScreen_SaysWhetherProgressIsSaved(string? problem, string said)
    {
        var line = ErrorScreen.ProgressLine(problem);

        Assert.StartsWith(said, line);
        // The wording "is not being saved" does not contain "is saved", so this catches only a
        // line that claims success.
        if (problem is not null) Assert.DoesNotContain("is saved", line);
    }

    [WindowFact]
    public void Game_ExitingNormally_RemovesTheLockFile_AndKeepsTheProgress()
    {
        var run = DesktopProcess.RunInWindow("--autoplay", "--frames", "30", "--level", "4", "--data-dir", _dir);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Stderr}");
        Assert.False(File.Exists(Path.Combine(_dir, "progress.json.lock")), "the lock file is still there after the game ended");
        Assert.Contains("\"LevelNo\": 4", File.ReadAllText(Path.Combine(_dir, "progress.json")));
    }
}
