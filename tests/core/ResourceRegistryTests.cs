/*
 * Checks how templates are stored and found by path, singly or by folder, and how one built object
 * per type is kept. Most tests fill a registry from the same authored paths, with each template
 * named after its path as written, so a result can be read back as names. The component test hands
 * such a registry to a runtime and loads through the inherited service.
 */
using TrayRunner.Engine;

namespace TrayRunner.Tests.Core;

public class ResourceRegistryTests
{
    private static ResourceRegistry Registry(params string[] paths)
    {
        var reg = new ResourceRegistry();
        foreach (var p in paths) reg.Add(p, new Template(p));
        return reg;
    }

    /// <summary>
    /// Out of order, with stray slashes on one path, and with Foo and FoodExtra sharing leading
    /// letters with the Food folder. Folder matching must therefore go by whole path segments: Food
    /// leaves out FoodExtra/Cake, and Foo, a template rather than a folder, contains nothing.
    /// </summary>
    private static readonly string[] Authored =
    [
        "Food/Sushi", "Obstacles/Cone", "Food/Burger", "FoodExtra/Cake", "Food/Drinks/Cola", "/Food/Apple/", "Foo",
    ];

    [Theory]
    [InlineData("Food", "/Food/Apple/ Food/Burger Food/Drinks/Cola Food/Sushi")]
    [InlineData("Food/", "/Food/Apple/ Food/Burger Food/Drinks/Cola Food/Sushi")]
    [InlineData("/Food", "/Food/Apple/ Food/Burger Food/Drinks/Cola Food/Sushi")]
    [InlineData("Food/Drinks", "Food/Drinks/Cola")]
    [InlineData("Obstacles", "Obstacles/Cone")]
    [InlineData("Foo", "")]
    [InlineData("Nothing", "")]
    [InlineData("", "Foo /Food/Apple/ Food/Burger Food/Drinks/Cola Food/Sushi FoodExtra/Cake Obstacles/Cone")]
    [InlineData("/", "Foo /Food/Apple/ Food/Burger Food/Drinks/Cola Food/Sushi FoodExtra/Cake Obstacles/Cone")]
    public void LoadAll_Folder_ReturnsEveryTemplateBelowItInPathOrder(string folder, string expected)
    {
        var forward = Registry(Authored);
        // Adding the same paths in reverse shows that the result order comes from the paths and
        // not from insertion.
        var backward = Registry(Authored.Reverse().ToArray());

        Assert.Equal(expected, string.Join(' ', forward.LoadAll(folder).Select(t => t.Name)));
        Assert.Equal(expected, string.Join(' ', backward.LoadAll(folder).Select(t => t.Name)));
    }

    [Fact]
    public void Load_ExactPath_FindsTheLatestTemplateOrNull()
    {
        var reg = Registry(Authored);
        var replacement = new Template("new burger");

        // The trailing slash is ignored in the key, so this replaces the earlier burger instead of
        // adding a second one.
        reg.Add("Food/Burger/", replacement);

        Assert.Same(replacement, reg.Load("Food/Burger"));
        Assert.Equal("/Food/Apple/", reg.Load("Food/Apple")?.Name);
        // A folder that only has templates below it is not itself loadable.
        Assert.Null(reg.Load("Food"));
        Assert.Null(reg.Load("Food/Pizza"));
    }

    /// <summary>Loads its templates through the inherited service, as the spawner does.</summary>
    private sealed class Loader : Component
    {
        public Template[] Found = [];
        protected override void OnCreated() => Found = Resources.LoadAll("Food");
    }

    [Fact]
    public void Component_Resources_IsTheRuntimesRegistry()
    {
        var rt = Runtime.Create(new RuntimeOptions { Resources = Registry(Authored) });
        Loader loader = null!;

        rt.Build(r => loader = r.CreateNode("l").AddComponent<Loader>());

        // No step is taken: the creation hook has already filled the array. The four are Apple,
        // Burger, Cola and Sushi.
        Assert.Equal(4, loader.Found.Length);
    }

    [Fact]
    public void Kept_AskedAgain_GivesWhatTheFirstAskBuilt()
    {
        var reg = new ResourceRegistry();
        var builds = 0;

        var first = reg.Kept(() => { builds++; return new List<int> { 1 }; });
        // The kept list is found by its type, so this second builder must not run, even though it
        // would give different contents.
        var again = reg.Kept(() => { builds++; return new List<int> { 2 }; });

        Assert.Same(first, again);
        Assert.Equal(1, builds);
        // One kept object per type: another type is built beside it.
        Assert.Equal("x", reg.Kept(() => "x"));
    }
}
