using System.Text;

namespace Boulevard.Platform;

public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Splits text with <c>&lt;color=X&gt;…&lt;/color&gt;</c> markup into coloured runs; tags nest. A tag that is
/// not a valid colour tag is kept as literal text, so a player's typed "&lt;" never vanishes.
/// </summary>
public static class ColorMarkup
{
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var color = baseColor;
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                        && Color.TryParse(tag[6..].Trim('"', '\''), out var c))
                    {
                        Flush();
                        stack.Push(color);
                        color = c with { A = c.A * baseColor.A };
                        i = close + 1;
                        continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 0)
                    {
                        Flush();
                        color = stack.Pop();
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0)
                return;
            runs.Add(new TextRun(sb.ToString(), color));
            sb.Clear();
        }
    }
}
