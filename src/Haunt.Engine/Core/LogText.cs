using System.Text;

namespace Haunt.Engine.Core;

/// <summary>Outside text made safe to log: control characters (terminal escapes among them) written as \uXXXX.</summary>
public static class LogText
{
    /// <summary>The text with every control character escaped and the length capped.</summary>
    public static string Escape(string? text, int maxLength = 200)
    {
        if (text == null) return "null";
        bool clean = text.Length <= maxLength;
        foreach (var c in text) if (char.IsControl(c) || c == '\\') { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= maxLength) { sb.Append('…'); break; }
            if (c == '\\') sb.Append("\\\\");
            else if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
