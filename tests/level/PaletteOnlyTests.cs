using System.Text.RegularExpressions;

namespace TrayRunner.Tests.Level;

/// <summary>Colours are chosen in the palettes only, so a change of look is made in one place.</summary>
public partial class PaletteOnlyTests
{
    // A colour written out in numbers: new Rgba(0.2f, ...), new Color(30, ...), or a target-typed
    // new(...) given to an Rgba or Color field.
    [GeneratedRegex(@"new\s+(Rgba|Color)\s*\(\s*\(?(byte\)\s*)?[0-9.]|(Rgba|Color)(\[\])?\s+\w+\s*=\s*\[?\s*new\s*\(\s*[0-9.]")]
    private static partial Regex ColourLiteral();

    // The palettes themselves, and the drawer's own technical whites and clears (a tint that changes
    // nothing, a texture's empty margin), which are no colours of the look.
    private static readonly string[] Allowed =
    [
        "level/look/Palette", "desktop/drawing/DesktopPalette.cs",
        "desktop/drawing/SoftDisc.cs",
        "desktop/drawing/WorldTextTextures.cs",
    ];

    private static string Root()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TrayRunner.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("No TrayRunner.slnx above the tests.");
    }

    [Theory]
    [InlineData("level")]
    [InlineData("desktop")]
    public void Sources_OutsideThePalettes_WriteNoColourInNumbers(string project)
    {
        var root = Root();
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.Contains("/obj/") || rel.Contains("/bin/") || Allowed.Any(rel.StartsWith)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (ColourLiteral().IsMatch(lines[i])) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
        }

        Assert.Empty(found);
    }

    [Fact]
    public void Pattern_FindsTheWaysAColourIsWrittenOut()
    {
        Assert.Matches(ColourLiteral(), "i.Color = new Rgba(0.06f, 0.08f, 0.14f, 0.30f);");
        Assert.Matches(ColourLiteral(), "private static readonly Color Strip = new(30, 14, 10, 200);");
        Assert.Matches(ColourLiteral(), "var shade = new Color((byte)0, (byte)0, (byte)0, a);");
        Assert.Matches(ColourLiteral(), "private static readonly Rgba[] Colours = [ new(1f, 0.8f, 0.15f) ];");
        Assert.DoesNotMatch(ColourLiteral(), "var rim = new Rgba(skin.R * 0.8f, skin.G * 0.62f, skin.B * 0.5f);");
        Assert.DoesNotMatch(ColourLiteral(), "i.Color = Palette.Hud.MeterFill;");
    }
}
