namespace MonsterTruck.Engine.UI;

/// <summary>Measures text in the game's font without a window.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line in pixels (or canvas units) at the given size.</summary>
    float Measure(string line, float size, FontStyle style);
}

/// <summary>
/// Text widths and line breaks in the shipped font (DejaVu Sans). The advance widths of
/// Latin-1 are built in, so layout works headless; the desktop host may plug in the real
/// rasteriser's measurement, and the renderer breaks lines with the same code.
/// </summary>
public static class TextMetrics
{
    /// <summary>Em height of the font's ascent + descent: a size-S font spans S pixels from ascent to descent.</summary>
    private const float UnitsPerSize = 1164.06f;

    /// <summary>Replaces the built-in table (the desktop host sets the rasteriser's own measurement).</summary>
    public static ITextMeasurer? Measurer { get; set; }

    /// <summary>Line height for a size, before line spacing.</summary>
    public static float LineHeight(float size) => size * 1.15f;

    public static float Measure(string line, float size, FontStyle style)
    {
        if (Measurer != null) return Measurer.Measure(line, size, style);
        return MeasureBuiltIn(line, size, style);
    }

    public static float MeasureBuiltIn(ReadOnlySpan<char> line, float size, FontStyle style)
    {
        var table = style == FontStyle.Bold ? Bold : Regular;
        int sum = 0;
        foreach (char c in line)
        {
            int i = c - 32;
            sum += i >= 0 && i < table.Length ? table[i] : 600;
        }
        return sum * size / UnitsPerSize;
    }

    /// <summary>Breaks text into lines at explicit newlines and, when a width is given, at spaces (a word longer than the width is split).</summary>
    public static List<string> WrapLines(string text, float size, FontStyle style, float maxWidth)
    {
        var lines = new List<string>();
        WrapLines(text, size, style, maxWidth, lines);
        return lines;
    }

    /// <summary>As above, into <paramref name="lines"/> (cleared first): the renderer lays out a changed number every few frames.</summary>
    public static void WrapLines(string text, float size, FontStyle style, float maxWidth, List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        // One line that fits, the usual HUD label: no splitting, no copies.
        if (text.IndexOf('\n', StringComparison.Ordinal) < 0
            && (float.IsPositiveInfinity(maxWidth) || maxWidth <= 0 || Measure(text, size, style) <= maxWidth))
        {
            lines.Add(text);
            return;
        }
        foreach (var para in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || maxWidth <= 0 || Measure(para, size, style) <= maxWidth)
            {
                lines.Add(para);
                continue;
            }
            var words = para.Split(' ');
            string current = "";
            foreach (var word in words)
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (Measure(candidate, size, style) <= maxWidth) { current = candidate; continue; }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A single word wider than the line is cut into pieces that fit.
                while (current.Length > 1 && Measure(current, size, style) > maxWidth)
                {
                    int n = current.Length - 1;
                    while (n > 1 && Measure(current[..n], size, style) > maxWidth) n--;
                    lines.Add(current[..n]);
                    current = current[n..];
                }
            }
            lines.Add(current);
        }
    }

    // Advance widths per 1000 em units for U+0020..U+00FF, read from the shipped font files.
    private static readonly short[] Regular =
    {
        318, 401, 460, 838, 636, 950, 780, 275, 390, 390, 500, 838, 318, 361, 318, 337, 636, 636, 636, 636, 636, 636, 636, 636,
        636, 636, 337, 337, 838, 838, 838, 531, 1000, 684, 686, 698, 770, 632, 575, 775, 752, 295, 295, 656, 557, 863, 748, 787,
        603, 787, 695, 635, 611, 732, 684, 989, 685, 611, 685, 390, 337, 390, 838, 500, 500, 613, 635, 550, 635, 615, 352, 635,
        634, 278, 278, 579, 278, 974, 634, 612, 635, 635, 411, 521, 392, 634, 592, 818, 592, 592, 525, 636, 337, 636, 838, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 318, 401, 636, 636, 636, 636, 337, 500, 500, 1000, 471, 612, 838, 361, 1000, 500,
        500, 838, 401, 401, 500, 636, 636, 318, 500, 401, 471, 612, 969, 969, 969, 531, 684, 684, 684, 684, 684, 684, 974, 698,
        632, 632, 632, 632, 295, 295, 295, 295, 775, 748, 787, 787, 787, 787, 787, 838, 787, 732, 732, 732, 732, 611, 605, 630,
        613, 613, 613, 613, 613, 613, 982, 550, 615, 615, 615, 615, 278, 278, 278, 278, 612, 634, 612, 612, 612, 612, 612, 838,
        612, 634, 634, 634, 634, 592, 635, 592,
    };

    private static readonly short[] Bold =
    {
        348, 456, 521, 838, 696, 1002, 872, 306, 457, 457, 523, 838, 380, 415, 380, 365, 696, 696, 696, 696, 696, 696, 696, 696,
        696, 696, 400, 400, 838, 838, 838, 580, 1000, 774, 762, 734, 830, 683, 683, 821, 837, 372, 372, 775, 637, 995, 837, 850,
        733, 850, 770, 720, 682, 812, 774, 1103, 771, 724, 725, 457, 365, 457, 838, 500, 500, 675, 716, 593, 716, 678, 435, 716,
        712, 343, 343, 665, 343, 1042, 712, 687, 716, 716, 493, 595, 478, 712, 652, 924, 645, 652, 582, 712, 365, 712, 838, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600, 600,
        600, 600, 600, 600, 600, 600, 600, 600, 348, 456, 696, 696, 636, 696, 365, 500, 500, 1000, 564, 646, 838, 415, 1000, 500,
        500, 838, 438, 438, 500, 736, 636, 380, 500, 438, 564, 646, 1035, 1035, 1035, 580, 774, 774, 774, 774, 774, 774, 1085, 734,
        683, 683, 683, 683, 372, 372, 372, 372, 838, 837, 850, 850, 850, 850, 850, 838, 850, 812, 812, 812, 812, 724, 738, 719,
        675, 675, 675, 675, 675, 675, 1048, 593, 678, 678, 678, 678, 343, 343, 343, 343, 687, 712, 687, 687, 687, 687, 687, 838,
        687, 712, 712, 712, 712, 652, 716, 652,
    };
}
