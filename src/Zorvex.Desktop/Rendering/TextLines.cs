using Zorvex.Engine;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// A text's lines and their widths, split and measured once per text, and where each line starts for an alignment.
/// Starts fall on whole pixels: glyphs placed between pixels are sampled across two and look soft.
/// </summary>
internal sealed class TextLines
{
    private string[] lines = [""];
    private float[] widths = [0f];

    public int Count { get; private set; } = 1;

    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }

    public string this[int line] => lines[line];

    /// <summary>Splits <paramref name="text"/> at its line breaks and measures each line with <paramref name="measure"/>.</summary>
    public void Set<TState>(string text, TState state, Func<TState, string, float> measure)
    {
        int count = 1;
        foreach (char c in text)
            if (c == '\n')
                count++;
        if (lines.Length < count)
        {
            lines = new string[count];
            widths = new float[count];
        }
        if (count == 1)
        {
            lines[0] = text;
        }
        else
        {
            int start = 0, line = 0;
            for (int i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && text[i] != '\n')
                    continue;
                lines[line++] = text[start..i];
                start = i + 1;
            }
        }
        Count = count;
        Width = 0;
        for (int i = 0; i < count; i++)
        {
            widths[i] = lines[i].Length == 0 ? 0 : measure(state, lines[i]);
            Width = MathF.Max(Width, widths[i]);
        }
    }

    /// <summary>
    /// Left edge of <paramref name="line"/> aligned in a box <paramref name="boxWidth"/> wide from <paramref name="left"/>;
    /// a box of no width aligns the line on that point.
    /// </summary>
    public float X(int line, TextAlign align, float left, float boxWidth) => MathF.Round(align switch
    {
        TextAlign.Left => left,
        TextAlign.Right => left + boxWidth - widths[line],
        _ => left + (boxWidth - widths[line]) / 2f,
    });
}
