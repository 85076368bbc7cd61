/*
 * Checks the command line at two depths. Most tests call Cli.Run in this process with string
 * writers in a CliContext, and those for the render command replace its work with a delegate, so
 * that only parsing and messages are tested. The last test starts the built program as a separate
 * process through the Zentrova helper, because the data folder is chosen by an environment
 * variable. Exit codes are part of what is checked: 0 for success, 2 for wrong usage and 1 for
 * work that failed.
 */
using System.Diagnostics;
using Zentrova.Host.Tests.Render;

namespace Zentrova.Host.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--help", "zentrova [command] [options]")]
    [InlineData("render --help", "zentrova render [options]")]
    [InlineData("bundle --help", "zentrova bundle [<NAME>] [options]")]
    [InlineData("render -h", "zentrova render [options]")]
    public void Help_for_each_command_is_printed_and_exits_0(string args, string usage)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Cli.Run(args.Split(' '), new CliContext { output = output, errors = errors });
        Assert.Equal(0, code);
        Assert.Contains(usage, output.ToString(), StringComparison.Ordinal);
        // Help goes to the normal output only; the error stream must stay empty.
        Assert.Equal("", errors.ToString());
    }

    [Theory]
    [InlineData("--loud", "error: unrecognized command or argument '--loud'", "Try 'zentrova --help'.")]
    [InlineData("--song", "error: required argument missing for option: '--song'", "Try 'zentrova --help'.")]
    [InlineData("play", "error: unrecognized command or argument 'play'", "Try 'zentrova --help'.")]
    public void Wrong_usage_of_the_window_program_is_explained_and_exits_2(string args, string message, string hint)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Cli.Run(args.Split(' '), new CliContext { output = output, errors = errors });
        Assert.Equal(2, code);
        // Line endings are unified and the last one trimmed, so exactly two lines are expected on
        // every platform: the message and the hint.
        Assert.Equal(new[] { message, hint }, errors.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n'));
    }

    [Fact]
    public void Render_takes_each_photo_and_each_text_as_written()
    {
        RenderOptions? got = null;
        // The delegate keeps the parsed options and returns 0, so nothing is drawn.
        var ctx = new CliContext { output = new StringWriter(), errors = new StringWriter(), render = o => { got = o; return 0; } };
        // Covers values that are easily misread: question marks that could pass for wildcards, a
        // text that begins with dashes, and a text with a space. --photos takes several values
        // after one option, while --text is repeated for each text.
        int code = Cli.Run(["render", "--photos", "what?.jpg", "a?b?.png", "--text", "--hi--", "--text", "two words", "--template", "106", "--layer", "2", "--beat", "9.5", "--language", "hindi"], ctx);
        // The error text is the failure message, so a parsing problem explains itself.
        Assert.True(code == 0, ctx.errors.ToString());
        Assert.Equal(new[] { "what?.jpg", "a?b?.png" }, got!.photos);
        Assert.Equal(new[] { "--hi--", "two words" }, got.texts);
        // "hindi" comes out as "Hindi", so names match without regard to case and are stored in
        // their listed form. Quality was not given and is 720.
        Assert.Equal((106, 2, 9.5f, "Hindi", 720), (got.template, got.layer, got.beat, got.language, got.quality));
    }

    /// <summary>
    /// Each message names the option and the wrong value. The row for 109 spells out the complete
    /// list of template numbers, 16 to 35 and 101 to 108, so adding or removing a template means
    /// changing it here too.
    /// </summary>
    [Theory]
    [InlineData("--template abc", "error: --template takes a number, not 'abc'")]
    [InlineData("--template 999", "error: template 999 is not one of 16, 17, ")]
    [InlineData("--template 109", "error: template 109 is not one of 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 35, 101, 102, 103, 104, 105, 106, 107, 108")]
    [InlineData("--photos 1 2 3 4 5 6 7", "error: --photos takes at most six photos, not 7")]
    [InlineData("--language Klingon", "error: language 'Klingon' is not one of English, ")]
    [InlineData("--layer 9", "error: --layer takes 0 to 6, not '9'")]
    [InlineData("--theme 99", "error: --theme takes 0 to ")]
    [InlineData("--beat loud", "error: --beat takes a number, not 'loud'")]
    [InlineData("--text a b", "error: unrecognized command or argument 'b'")]
    public void Wrong_render_choices_are_explained_and_exit_2(string args, string message)
    {
        bool ran = false;
        var errors = new StringWriter();
        // Arguments are split at spaces, so "--text a b" gives --text the value a and leaves b
        // over, which is refused.
        int code = Cli.Run(["render", .. args.Split(' ')], new CliContext { output = new StringWriter(), errors = errors, render = _ => { ran = true; return 0; } });
        Assert.Equal(2, code);
        // A wrong choice must be caught before any rendering starts.
        Assert.False(ran);
        Assert.StartsWith(message, errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>The program as its own process, with the data folder set to <paramref name="data"/>.</summary>
    static (int code, string output, string errors) Zentrova(string data, params string[] args)
    {
        // When the tests themselves run under dotnet, the same executable is used, so both share
        // one runtime; otherwise dotnet is looked up on the path.
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "zentrova.dll"));
        // ArgumentList quotes each argument itself, so values with spaces arrive whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["ZENTROVA_DATA"] = data;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs. Reading only after the exit could hang,
        // because a full pipe stops the program from writing on.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // Allows a minute, so a hanging program fails the test instead of blocking the run.
        Assert.True(p.WaitForExit(60_000), "zentrova ended");
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Theory]
    [InlineData("a file", "--version")]
    [InlineData("a file", "bundle --list")]
    [InlineData("a file", "render --song missing.wav")]
    [InlineData("cannot be made", "--version")]
    [InlineData("cannot be made", "bundle --list")]
    public void Without_a_usable_data_folder_every_command_runs_and_says_so_once(string data, string args)
    {
        using var f = new Folder();
        // Two ways to have no folder: a file already stands at the path, or the path lies under
        // /proc, where Linux does not let folders be made.
        string dir = data == "a file" ? f.File("data") : "/proc/zentrova-data";
        if (data == "a file") File.WriteAllText(dir, "not a folder");

        var (code, output, errors) = Zentrova(dir, args.Split(' '));

        // Three spaces and "at" begin a line of a .NET stack trace; the user must see a note, not
        // a trace.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        var notes = errors.Split('\n').Where(l => l.Contains("data folder", StringComparison.Ordinal)).ToList();
        // Single proves that the note appears once. For a file the reason is checked in full, "(it
        // is a file)"; in the other case only the opening bracket, as that reason comes from the
        // system.
        Assert.StartsWith($"note: the data folder {dir} cannot be used ({(data == "a file" ? "it is a file)" : "")}", Assert.Single(notes), StringComparison.Ordinal);
        Assert.EndsWith("preferences and the log are not kept this time", notes[0].TrimEnd(), StringComparison.Ordinal);
        // The note alone is not enough: each command must still do its usual work and end with its
        // usual code.
        switch (args)
        {
            case "--version":
                Assert.Equal((0, "zentrova 0.1.0"), (code, output.Trim()));
                break;
            case "bundle --list":
                Assert.Equal(0, code);
                Assert.Contains("DemoCard", output, StringComparison.Ordinal);
                break;
            default:
                // The command went on to its own work: it found the song missing.
                Assert.Equal(1, code);
                Assert.Contains("error: the song cannot be used: file not found: ", errors, StringComparison.Ordinal);
                Assert.Contains("missing.wav", errors, StringComparison.Ordinal);
                break;
        }
        // The file in the folder's place must be left as it was.
        if (data == "a file") Assert.Equal("not a folder", File.ReadAllText(dir));
    }
}
