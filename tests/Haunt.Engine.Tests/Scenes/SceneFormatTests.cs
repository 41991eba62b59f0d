/*
 * Tests SceneFileFormat.Format in two ways: on small JSON strings with the expected text written
 * out, and on the .json files under the content folder's scenes directory. The scan compares each
 * file with its own formatted text, so no stored copies are needed. When HAUNT_FORMAT_CONTENT is
 * set, a file that differs is overwritten instead of being added to the drift list, so such a run
 * reports no drift.
 */
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Tests.Scenes;

/// <summary>
/// Scene files keep one layout. Set HAUNT_FORMAT_CONTENT to the repository's content folder and
/// run this test to rewrite the files that drifted.
/// </summary>
public class SceneFormatTests
{
    [Fact]
    public void Every_scene_file_keeps_the_one_layout()
    {
        var rewrite = Environment.GetEnvironmentVariable("HAUNT_FORMAT_CONTENT");
        var root = string.IsNullOrEmpty(rewrite) ? ContentPaths.DefaultRoot : rewrite;
        var drifted = new List<string>();
        // GetFiles promises no order, so the paths are sorted to keep the failure list the same
        // from run to run.
        foreach (var file in Directory.GetFiles(Path.Combine(root, "scenes"), "*.json", SearchOption.AllDirectories).Order())
        {
            var text = File.ReadAllText(file);
            var formatted = SceneFileFormat.Format(text);
            if (text == formatted) continue;
            if (!string.IsNullOrEmpty(rewrite)) File.WriteAllText(file, formatted);
            else drifted.Add($"{Path.GetRelativePath(root, file)} (first difference at line {FirstDifferentLine(text, formatted)})");
        }
        Assert.True(drifted.Count == 0, "not in the scene file layout (see SceneFileFormat):\n" + string.Join("\n", drifted));
    }

    [Theory]
    [InlineData("""{"a":[1,2.50,-3],"b":{"c":"x"}}""", "{\n  \"a\": [1, 2.50, -3],\n  \"b\": {\"c\": \"x\"}\n}\n")]
    [InlineData("""{"o":[{"type":"T","v":[1,2]},{"type":"U","list":[{"k":1}]}]}""",
        "{\n  \"o\": [\n    {\"type\": \"T\", \"v\": [1, 2]},\n    {\n      \"type\": \"U\",\n      \"list\": [\n        {\"k\": 1}\n      ]\n    }\n  ]\n}\n")]
    [InlineData("""{"e":[],"f":{},"s":"caf\u00e9 \"q\""}""", "{\n  \"e\": [],\n  \"f\": {},\n  \"s\": \"caf\\u00e9 \\\"q\\\"\"\n}\n")]
    public void The_layout_keeps_values_as_written_and_spreads_only_nested_records(string input, string expected)
    {
        Assert.Equal(expected, SceneFileFormat.Format(input));
        Assert.Equal(expected, SceneFileFormat.Format(expected)); // formatting twice changes nothing
    }

    [Fact]
    public void A_flat_record_too_wide_for_one_line_is_spread_one_field_a_line()
    {
        // The text alone is Width characters long, so with its key, quotes and braces the record
        // cannot fit on one line.
        var wide = "{\"x\": {\"text\": \"" + new string('w', SceneFileFormat.Width) + "\"}}";
        Assert.Equal("{\n  \"x\": {\n    \"text\": \"" + new string('w', SceneFileFormat.Width) + "\"\n  }\n}\n", SceneFileFormat.Format(wide));
    }

    /// <summary>
    /// Counts from 1. If one text is the start of the other, the answer is one past the shorter:
    /// "a\nb" against "a\nb\n" gives 2 and 3 pieces, the first two match, and the result is 3.
    /// </summary>
    private static int FirstDifferentLine(string a, string b)
    {
        var la = a.Split('\n');
        var lb = b.Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++) if (la[i] != lb[i]) return i + 1;
        return Math.Min(la.Length, lb.Length) + 1;
    }
}
