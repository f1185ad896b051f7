/*
 * Pins how option lines are read, which mistakes are named, and that the help, version, manual
 * page and completions say what the option table gives. Most tests hand a line to
 * CommandLine.Parse: a mistake comes back as a ParseError and a request for text as an InfoRequest
 * whose Text is checked. The completion test goes further and runs the generated script in a real
 * bash, and the shipped files are read from the repository above the test's folder.
 */
using System.Diagnostics;

namespace Stiltway.Desktop.Tests;

/// <summary>The option syntax, the help's defaults and folders, and the shipped manual page and completions.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Cuts at spaces and drops empty words, so a case here cannot hold a quoted value, a value
    /// with a space in it or an empty argument.
    /// </summary>
    private static GameOptions Parse(string line) => CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// Only the first equals sign divides: --data-dir=a=b must give a=b. A bare -- at the end
    /// changes nothing.
    /// </summary>
    [Theory]
    [InlineData("--stage=3 --frames=5", "--stage 3 --frames 5")]
    [InlineData("--seed=-3 --headless --", "--seed -3 --headless")]
    [InlineData("--report=- --data-dir=a=b", "--report - --data-dir a=b")]
    [InlineData("--autoplay --press=never --runs=2", "--autoplay --press never --runs 2")]
    public void A_value_after_equals_reads_as_the_next_word_does(string joined, string spaced)
    {
        var (a, b) = (Parse(joined), Parse(spaced));
        // Only these fields are compared, so a case for another option needs its field in both
        // tuples or it passes unchecked.
        Assert.Equal((a.Stage, a.Frames, a.Seed, a.Report, a.DataDir, a.Press, a.Runs, a.Headless),
            (b.Stage, b.Frames, b.Seed, b.Report, b.DataDir, b.Press, b.Runs, b.Headless));
    }

    [Fact]
    public void Only_the_equals_form_takes_a_value_that_starts_with_two_dashes()
    {
        Assert.Equal("--odd", Parse("--report=--odd").Report);
        // As a separate word, --odd counts as the next option and leaves --report without a value,
        // while -3 and - are taken as values in the cases above.
        Assert.Throws<CommandLine.ParseError>(() => Parse("--report --odd"));
    }

    /// <summary>
    /// The file is optional: in --lab --seed 3 the next word is an option, so Lab is set and
    /// LabFile stays null.
    /// </summary>
    [Theory]
    [InlineData("--lab", null)]
    [InlineData("--lab --seed 3", null)]
    [InlineData("--lab my.stwpack --seed 3", "my.stwpack")]
    [InlineData("--lab=my.json", "my.json")]
    public void The_lab_takes_a_file_or_opens_a_fresh_stage(string line, string? file)
    {
        var o = Parse(line);
        Assert.True(o.Lab);
        Assert.Equal(file, o.LabFile);
    }

    [Theory]
    [InlineData("--headless=1", "option --headless takes no value")]
    [InlineData("--lab --headless", "option --lab needs the window and a person (drop --headless, --autoplay and --replay)")]
    [InlineData("--bogus=1", "unknown option --bogus (see --help)")]
    [InlineData("-- --headless", "unexpected argument '--headless' after -- (stiltway takes options only)")]
    [InlineData("--headless -- x", "unexpected argument 'x' after -- (stiltway takes options only)")]
    [InlineData("--stage=0", "option --stage takes a whole number of at least 1, not '0'")]
    [InlineData("--print-completions fish", "option --print-completions takes bash or zsh, not 'fish'")]
    public void Mistakes_in_the_new_forms_are_named_in_one_line(string line, string message)
    {
        var e = Assert.Throws<CommandLine.ParseError>(() => Parse(line));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("-V")]
    [InlineData("--headless -V --bogus")]
    public void Dash_V_prints_the_version(string line)
    {
        // Assert.Throws takes the exact type only, so in the second case the --bogus after -V must
        // not turn the request into a ParseError.
        var e = Assert.Throws<CommandLine.InfoRequest>(() => Parse(line));
        Assert.Equal(CommandLine.VersionText() + "\n", e.Text);
    }

    [Fact]
    public void Help_gives_defaults_the_environment_and_the_data_folder_and_hides_the_tools_options()
    {
        string help = CommandLine.Help();
        Assert.Contains("--size WxH", help);
        Assert.Contains("(default: the saved size, else 540x960)", help);
        Assert.Contains("-V, --version", help);
        Assert.Matches(@"\n  STILTWAY_DATA_DIR +the data folder when --data-dir is not given\n", help);
        var folders = DataDirectory.DefaultFolders();
        Assert.Contains($"\ndata folder: {folders.Data}\n", help);
        // The cache folder has to be the last line, so text added to the end of the help breaks
        // this.
        Assert.EndsWith($"\ncache folder: {folders.Cache}\n", help);
        Assert.DoesNotContain("--print-", help);
        foreach (var text in new[] { CommandLineDocs.ManPage(), CommandLineDocs.BashCompletion(), CommandLineDocs.ZshCompletion() })
            Assert.DoesNotContain("print-man", text);
    }

    private static string RepoFile(string relative)
    {
        // Climbs from the test binaries to the first folder that holds the solution file, so the
        // depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stiltway.sln"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException("the repository's root is not above the test's folder");
    }

    [Theory]
    [InlineData("dist/linux/stiltway.6", "--print-man")]
    [InlineData("dist/linux/completions/stiltway.bash", "--print-completions bash")]
    [InlineData("dist/linux/completions/_stiltway", "--print-completions zsh")]
    public void The_shipped_manual_page_and_completions_are_made_from_the_option_table(string file, string line)
    {
        // The text comes from the exception, with no process started. It must equal the file
        // exactly, line endings included, so a changed option table fails here until the files are
        // written again.
        var e = Assert.Throws<CommandLine.InfoRequest>(() => Parse(line));
        // On a mismatch: dotnet run --project src/Stiltway.Desktop -- <line> > <file>
        Assert.True(File.ReadAllText(RepoFile(file)) == e.Text, $"{file} is not what stiltway {line} prints now; write it anew");
    }

    [Theory]
    [InlineData("--pr", "--press")]
    [InlineData("--press ", "never always")]
    [InlineData("--press = n", "never")]
    [InlineData("--quality = ", "high low auto")]
    [InlineData("--stage ", "")]
    [InlineData("-", "--headless")]
    public void The_bash_completion_offers_options_and_their_values(string typed, string offered)
    {
        // Where there is no /bin/bash the test returns early and counts as passed.
        if (!File.Exists("/bin/bash")) return;
        // The words as bash splits them (it breaks at '='); the last one is the one being completed.
        var words = ("stiltway " + typed).Split(' ');
        // Does what bash does on a Tab press: fills the COMP_ variables, calls the function and
        // prints its replies. "--press " splits into stiltway, --press and an empty word, so
        // COMP_CWORD is 2. compopt is replaced by an empty function because the builtin fails
        // outside a running completion.
        string script = CommandLineDocs.BashCompletion() + $$"""
            COMP_WORDS=({{string.Join(' ', words.Select(w => $"'{w}'"))}})
            COMP_CWORD={{words.Length - 1}}
            compopt() { :; }
            _stiltway
            printf '%s\n' "${COMPREPLY[@]}"
            """;
        var psi = new ProcessStartInfo("/bin/bash", new[] { "-c", script }) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // An empty COMPREPLY still makes printf write one blank line; dropping empty entries turns
        // that into no offers.
        var got = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.WaitForExit(10_000));
        foreach (var word in offered.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(word, got);
        // The loop above only asks that the named words are among the offers, so further ones
        // pass; an empty list gives it nothing to check, and this asks for no offers at all.
        if (offered == "") Assert.Empty(got);
        Assert.DoesNotContain(got, w => w.StartsWith("--print", StringComparison.Ordinal));
    }
}
