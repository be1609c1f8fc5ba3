/*
 * Checks that the font built into the program is a real TrueType file with its licence beside the
 * program, and that the list of characters has no duplicates and covers what the labels need.
 */
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class UiFontTests
{
    // The font travels inside the program, so a machine without fonts draws the same labels.
    [Fact]
    public void BuiltIn_FontFile_IsATrueTypeFontWithItsLicenceBeside()
    {
        var bytes = UiFont.ReadBuiltIn();

        Assert.NotNull(bytes);
        Assert.True(bytes!.Length > 100_000, $"only {bytes.Length} bytes");
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bytes[..4]); // the TrueType outline tag
        var licence = Path.Combine(Path.GetDirectoryName(DesktopProcess.DesktopDll())!, "fonts", "LICENSE-DejaVu.txt");
        Assert.True(File.Exists(licence), $"no licence at {licence}");
        Assert.Contains("Bitstream", File.ReadAllText(licence));
    }

    [Fact]
    public void Codepoints_PrintableAsciiAndTheLabelsSigns_EachOnce()
    {
        var cps = UiFont.Codepoints();

        Assert.Equal(cps.Length, cps.Distinct().Count());
        // 32 to 126 runs from the space to the tilde; 127 is a control character.
        for (var c = 32; c < 127; c++) Assert.Contains(c, cps);
        foreach (var c in "×−…←→") Assert.Contains(c, cps);
    }
}
