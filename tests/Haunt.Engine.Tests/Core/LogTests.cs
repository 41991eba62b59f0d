using Haunt.Engine.Core;

namespace Haunt.Engine.Tests.Core;

public class LogTests
{
    // Text from files and options reaches the log: no control character may reach a terminal raw.
    [Theory]
    [InlineData("plain line", "plain line")]
    [InlineData("tab\tkept", "tab\tkept")]
    [InlineData("\u001b[31mred\u001b[0m", "\\u001b[31mred\\u001b[0m")]
    [InlineData("title\u001b]0;x\u0007", "title\\u001b]0;x\\u0007")]
    [InlineData("c1 \u009b2J", "c1 \\u009b2J")]
    [InlineData("nul\0end", "nul\\u0000end")]
    public void Control_characters_are_written_as_escapes(string message, string written)
    {
        var lines = new List<string>();
        void OnLine(string l) => lines.Add(l);
        Log.EchoToConsole = false;
        Log.LineWritten += OnLine;
        // The event is static, so the handler must come off even when Info throws, or later tests
        // would add to this list.
        try { Log.Info(message); }
        finally { Log.LineWritten -= OnLine; }
        Assert.Equal([written], lines);
    }
}
