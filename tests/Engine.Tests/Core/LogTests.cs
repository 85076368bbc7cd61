/*
 * Checks in a real file how Log merges a line that repeats the one before it, where both text and
 * tag must match.
 */
using Zentrova.Engine;

namespace Zentrova.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// A folder of its own per test instance keeps the tests from reading each other's lines.
    /// </summary>
    readonly string _path = Path.Combine(Path.GetTempPath(), "zentrova-log-" + Guid.NewGuid().ToString("N"), "zentrova.log");

    public void Dispose()
    {
        // Lets go of the file before its folder is deleted.
        Log.SetFile(null);
        Directory.Delete(Path.GetDirectoryName(_path)!, true);
    }

    [Fact]
    public void Identical_consecutive_lines_collapse_into_one_with_a_repeat_count()
    {
        Log.SetFile(_path);
        Log.Info("first");
        // Five equal calls give one written line and a note of 4 more, so the file has four lines
        // in all.
        for (int i = 0; i < 5; i++) Log.Diagnostic("again");
        Log.Info("last");
        Log.Flush();
        var lines = File.ReadAllLines(_path);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("[engine] first", lines[0]);
        Assert.EndsWith("[diag] again", lines[1]);
        Assert.EndsWith("(last line repeated 4 more times)", lines[2]);
        Assert.EndsWith("[engine] last", lines[3]);
    }

    [Fact]
    public void The_same_text_under_another_tag_is_a_new_line()
    {
        Log.SetFile(_path);
        Log.Info("x");
        Log.Diagnostic("x");
        Log.Flush();
        Assert.Equal(2, File.ReadAllLines(_path).Length);
    }
}
