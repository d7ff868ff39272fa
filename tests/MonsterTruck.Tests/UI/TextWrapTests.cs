/*
 * Checks how TextMetrics.WrapLines splits text into lines, and that it can refill a caller's list
 * without allocating. The table of cases goes through both overloads, the one that fills a list
 * and the one that returns its lines.
 */
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Tests.UI;

public class TextWrapTests
{
    // Width in canvas units at size 20 in the normal face: "SPEED 88" is about 90 wide.
    public static TheoryData<string, float, string[]> Cases() => new()
    {
        { "SPEED 88", float.PositiveInfinity, new[] { "SPEED 88" } },
        { "SPEED 88", 200f, new[] { "SPEED 88" } },
        { "", 50f, new[] { "" } },
        { "TIME\n1:02.3", float.PositiveInfinity, new[] { "TIME", "1:02.3" } },
        { "drive through every checkpoint", 150f, new[] { "drive through", "every checkpoint" } },
        { "WWWWWWWWWWWW", 60f, new[] { "WWW", "WWW", "WWW", "WWW" } },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_reused_list_holds_only_the_new_text_s_lines(string text, float width, string[] expected)
    {
        // Starts with stale entries, so the test fails if WrapLines appends to the list instead of
        // clearing it first.
        var lines = new List<string> { "left over", "from before" };
        TextMetrics.WrapLines(text, 20f, FontStyle.Normal, width, lines);
        Assert.Equal(expected, lines);
        Assert.Equal(expected, TextMetrics.WrapLines(text, 20f, FontStyle.Normal, width));
    }

    [Fact]
    public void A_changed_one_line_label_is_laid_out_without_garbage()
    {
        // The speedometer's number changes many times a second while driving.
        var lines = new List<string>(4);
        // The strings are made before measuring starts, so their own allocations are not counted.
        var texts = Enumerable.Range(0, 120).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A first call outside the measurement takes any one-time allocations.
        TextMetrics.WrapLines(texts[0], 40f, FontStyle.Bold, 300f, lines);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in texts) TextMetrics.WrapLines(t, 40f, FontStyle.Bold, 300f, lines);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Only the last text, 119, remains, so each call replaced the line before it.
        Assert.Equal(new[] { "119" }, lines);
    }
}
