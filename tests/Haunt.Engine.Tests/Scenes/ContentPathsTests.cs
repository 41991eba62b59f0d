/*
 * Checks how the content folder is found from the executable's folder, using real directories.
 * Each test builds a small install tree under a temporary root, asks ContentPaths for the answer
 * and compares paths, and Dispose then deletes the tree.
 */
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Tests.Scenes;

/// <summary>A release finds its content from the executable's folder, laid out as each platform's release lays it out.</summary>
public class ContentPathsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the two MacOS cases, which share an executable
    /// folder, cannot find each other's content.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("haunt-install-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("Haunt-1.0.0-linux-x64", "Haunt-1.0.0-linux-x64/content")]
    [InlineData("Haunt.app/Contents/MacOS", "Haunt.app/Contents/Resources/content")]
    [InlineData("Haunt.app/Contents/MacOS", "Haunt.app/Contents/MacOS/content")]
    [InlineData("bare", null)]
    public void Content_is_found_beside_the_executable_or_in_the_app_bundle(string executableFolder, string content)
    {
        var exe = Path.Combine(_root, executableFolder);
        Directory.CreateDirectory(exe);
        if (content != null) Directory.CreateDirectory(Path.Combine(_root, content));
        // The trailing separator matters: a search for the parent of MacOS has to step over it to
        // reach Contents.
        var found = ContentPaths.Installed(exe + Path.DirectorySeparatorChar);
        // GetFullPath on both sides lets differently written forms of one path compare equal.
        Assert.Equal(content == null ? null : Path.GetFullPath(Path.Combine(_root, content)), found == null ? null : Path.GetFullPath(found));
    }

    [Fact]
    public void An_unpacked_mac_app_plays_the_content_in_its_bundle()
    {
        var exe = Path.Combine(_root, "Haunt.app", "Contents", "MacOS");
        var content = Path.Combine(_root, "Haunt.app", "Contents", "Resources", "content");
        Directory.CreateDirectory(exe);
        Directory.CreateDirectory(content);
        Assert.Equal((content, ContentPaths.BesideTheGame), ContentPaths.ToPlay(null, exe + Path.DirectorySeparatorChar));
    }
}
