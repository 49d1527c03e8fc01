using System.Text;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.UI;

public readonly record struct TextRun(string Text, Color Color);

/// <summary>
/// Splits text with <c>&lt;color=X&gt;…&lt;/color&gt;</c> markup into coloured runs; tags nest. A tag that is
/// not a valid colour tag, a closing tag with no opening one and an opening tag that is never closed are
/// kept as literal text, so a player's typed "&lt;" never vanishes.
/// </summary>
public static class ColorMarkup
{
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var tags = MatchedTags(text);
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        var color = baseColor;
        var sb = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (tags.TryGetValue(i, out var tag))
            {
                Flush();
                if (tag.Open is { } c)
                {
                    stack.Push(color);
                    color = c with { A = c.A * baseColor.A };
                }
                else
                {
                    color = stack.Pop();
                }
                i = tag.End + 1;
                continue;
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

    /// <summary>The tags that take effect, by start index: valid colour tags whose opening and closing tags pair up.</summary>
    private static Dictionary<int, (int End, Color? Open)> MatchedTags(string text)
    {
        var matched = new Dictionary<int, (int End, Color? Open)>();
        var open = new Stack<(int Start, int End, Color Color)>();
        var i = 0;
        while (i < text.Length)
        {
            var close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                var tag = text.Substring(i + 1, close - i - 1);
                if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && Color.TryParse(tag[6..].Trim('"', '\''), out var c))
                {
                    open.Push((i, close, c));
                    i = close + 1;
                    continue;
                }
                if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && open.Count > 0)
                {
                    var o = open.Pop();
                    matched[o.Start] = (o.End, o.Color);
                    matched[i] = (close, null);
                    i = close + 1;
                    continue;
                }
            }
            i++;
        }
        return matched;
    }
}
