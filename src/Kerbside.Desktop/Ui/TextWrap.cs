using System.Text;

namespace Kerbside.Desktop.Ui;

/// <summary>Breaks a label into lines that fit a width, at spaces and at explicit line breaks.</summary>
internal static class TextWrap
{
    /// <summary>
    /// Whether wrapping gives the text back as its one line whenever the whole of it fits: no
    /// line breaks, no spaces at the ends, none doubled. Such a text is measured once as it is.
    /// </summary>
    public static bool WrapsToItself(string text) =>
        text.Length > 0 && text.IndexOf('\n') < 0 && text.IndexOf('\r') < 0 && text[0] != ' ' && text[^1] != ' '
        && !text.Contains("  ", StringComparison.Ordinal);

    /// <summary>A word wider than the line keeps a line of its own rather than being cut.</summary>
    public static void Wrap(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        var line = new StringBuilder();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            line.Clear();
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.Length == 0) { line.Append(word); continue; }
                var candidate = line + " " + word;
                if (measure(candidate) <= maxWidth) line.Append(' ').Append(word);
                else
                {
                    lines.Add(line.ToString());
                    line.Clear().Append(word);
                }
            }
            lines.Add(line.ToString());
        }
    }
}
