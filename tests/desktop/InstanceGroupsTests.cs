/*
 * Checks that InstanceGroups gathers copies added in any order into one run per key, and that it
 * can be refilled frame after frame. AddFrame fills a frame and Layout turns the result into text,
 * so each test compares short strings.
 */
using System.Numerics;
using TrayRunner.Desktop;

namespace TrayRunner.Tests.Desktop;

public class InstanceGroupsTests
{
    // Each copy is told apart by the number in its translation; keys are letters.
    private static Matrix4x4 Copy(int n) => Matrix4x4.CreateTranslation(n, 0, 0);

    /// <summary>
    /// Later frames can start numbering at another copy, so leftovers from an earlier frame are
    /// recognisable.
    /// </summary>
    private static void AddFrame(InstanceGroups<char, int> groups, string keys, int firstCopy = 0)
    {
        // The order matters: Clear drops the previous frame, Add collects, and Seal lays the
        // groups out before anything reads them.
        groups.Clear();
        for (var i = 0; i < keys.Length; i++) groups.Add(keys[i], firstCopy + i, Copy(firstCopy + i));
        groups.Seal();
    }

    // Group by group as "key:copies", e.g. "A:0,2 B:1".
    private static string Layout(InstanceGroups<char, int> groups)
    {
        // Reads the matrices the way a draw would, from each group's start for its count; M41 is
        // the x translation, which is the copy's number.
        var parts = new List<string>();
        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var copies = new List<string>();
            for (var k = 0; k < group.Count; k++) copies.Add(((int)groups.Matrices[group.Start + k].M41).ToString());
            parts.Add($"{group.Key}:{string.Join(",", copies)}");
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData("A", "A:0")]
    [InlineData("ABAB", "A:0,2 B:1,3")]
    [InlineData("BAACB", "B:0,4 A:1,2 C:3")]
    [InlineData("ABCDEFGHIJ", "A:0 B:1 C:2 D:3 E:4 F:5 G:6 H:7 I:8 J:9")] // past the room for groups and copies
    [InlineData("AAAAAAAAAB", "A:0,1,2,3,4,5,6,7,8 B:9")]
    public void Seal_CopiesInAnyOrder_LaysEachGroupOutTogetherInFirstMetOrder(string keys, string expected)
    {
        // Room for two groups and two copies only, so the longer rows must grow both without
        // losing or reordering anything.
        var groups = new InstanceGroups<char, int>(groups: 2, copies: 2);

        AddFrame(groups, keys);

        Assert.Equal(expected, Layout(groups));
        Assert.Equal(keys.Length, groups.Copies);
    }

    [Fact]
    public void Clear_NextFrameWithOtherKeys_ShowsOnlyThatFramesCopies()
    {
        var groups = new InstanceGroups<char, int>(groups: 4, copies: 4);
        AddFrame(groups, "ABAB");

        AddFrame(groups, "CA", firstCopy: 10);

        Assert.Equal("C:10 A:11", Layout(groups));
    }

    [Fact]
    public void Add_SameKeyTwice_KeepsWhatTheFirstCopyBrought()
    {
        var groups = new InstanceGroups<char, int>(groups: 4, copies: 4);

        // A gets copies 0 and 2, X gets copy 1; A's info must stay 0 and not be overwritten by 2.
        AddFrame(groups, "AXA");

        Assert.Equal(0, groups[0].Info);
        Assert.Equal(1, groups[1].Info);
    }

    [Fact]
    public void Clear_AfterAGrownFrame_KeepsTheRoomForTheNext()
    {
        var groups = new InstanceGroups<char, int>(groups: 1, copies: 1);
        AddFrame(groups, "ABCDE");
        // Taken after five copies outgrew the room for one; a second frame of five must fit
        // without a change in capacity.
        var room = groups.CopyCapacity;

        AddFrame(groups, "EDCBA");

        Assert.Equal(room, groups.CopyCapacity);
        Assert.Equal("E:0 D:1 C:2 B:3 A:4", Layout(groups));
    }
}
