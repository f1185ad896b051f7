/*
 * Turns the option table of CommandLine into three texts and returns them as strings; the handlers
 * of --print-man and --print-completions throw them inside an InfoRequest. No state is kept
 * between calls: each builder walks the visible rows in table order and appends to its own
 * StringBuilder. The manual page passes table text through Roff, while both completion scripts ask
 * ValueOf what kind of value an option takes and map that kind to a shell action. A new visible
 * row therefore reaches all three, but the prose sections and the shell scaffolding are literals
 * to be edited by hand.
 */
using System.Reflection;
using System.Text;

namespace Stiltway.Desktop;

/// <summary>
/// The manual page and the bash and zsh completions, made from the option table so that they never fall behind it.
/// The copies shipped in dist/linux are these texts as they stand (a test compares them).
/// </summary>
public static class CommandLineDocs
{
    /// <summary>What a value of an option is, for the shells: one of a few words, a folder, a file, or anything.</summary>
    private static (string Kind, string[] Words) ValueOf(CommandLine.Option option)
    {
        // Callers must pass an option that takes a value; a switch has a null placeholder and
        // would fail at the Split below.
        string p = option.Placeholder!;
        var words = p.Split('|');
        // Case decides: lower-case alternatives are literal words to offer, so "never|always"
        // gives two words, while "N" or "WxH" only names a value and falls through to "any".
        if (words.All(w => w.Length > 0 && w.All(char.IsAsciiLetterLower))) return ("words", words);
        if (p == "DIR") return ("dir", []);
        // Looks among the alternatives rather than at the whole placeholder, so that "FILE|-" of
        // --report also completes file names.
        if (words.Contains("FILE")) return ("file", []);
        return ("any", []);
    }

    /// <summary>
    /// A deferred query, run over the table again at each use; it keeps the hidden printing options
    /// out of the page and the completions.
    /// </summary>
    private static IEnumerable<CommandLine.Option> Shown => CommandLine.Options.Where(o => !o.Hidden);

    /// <summary>"0.9.0": the version without the commit, so that the shipped page changes only with a release.</summary>
    private static string PlainVersion()
    {
        var info = typeof(CommandLineDocs).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // "0.9.0+3aab" is cut to "0.9.0"; without a plus sign the text is used whole.
        int plus = info.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? info : info[..plus];
    }

    /// <summary>Text made safe for roff: backslashes and hyphens escaped, no line taken for a request.</summary>
    private static string Roff(string text)
    {
        // Backslashes go first: in the other order the backslash that escapes a hyphen would
        // itself be escaped, and "-" would end as "\e-".
        string escaped = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        // Roff reads a line that begins with a dot or an apostrophe as a request; the zero-width
        // \& in front prevents that. Only the first character is checked, so the text should be a
        // single line.
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? "\\&" + escaped : escaped;
    }

    /// <summary>The manual page, section 6 (games).</summary>
    public static string ManPage()
    {
        var m = new StringBuilder();
        m.Append(".TH STILTWAY 6 \"\" \"stiltway ").Append(PlainVersion()).Append("\" \"Games\"\n");
        m.Append(".SH NAME\nstiltway \\- a 3D arcade driving game played with one press\n");
        m.Append(".SH SYNOPSIS\n.B stiltway\n[\\fIoption\\fR]...\n");
        m.Append(".SH DESCRIPTION\n");
        // The literal passages are roff already and do not go through Roff, so a backslash or
        // hyphen added here has to be escaped by hand.
        m.Append("The vehicle drives itself along a track. Hold the press (the left mouse button, a touch, or Space) and its feet\n");
        m.Append("open wide and low; release it and they close, narrow and high under the body. Low sweepers kill open feet,\n");
        m.Append("middle pillars kill closed feet. Without options the game plays in a window.\n");
        m.Append(".SH OPTIONS\n");
        m.Append("A value follows its option as the next word or after \\fB=\\fR (\\fB\\-\\-stage=3\\fR); \\fB\\-\\-\\fR ends the options.\n");
        foreach (var option in Shown)
        {
            // .TP takes the next line as the tag and what follows as its indented body, so the
            // names and placeholder must stay on one line and the help must start a new one.
            m.Append(".TP\n");
            string names = option.Alias != null ? $"\\fB{Roff(option.Alias)}\\fR, \\fB{Roff(option.Name)}\\fR" : $"\\fB{Roff(option.Name)}\\fR";
            m.Append(names);
            if (option.Placeholder != null) m.Append(" \\fI").Append(Roff(option.Placeholder)).Append("\\fR");
            m.Append('\n').Append(Roff(option.Help));
            if (option.Default != null) m.Append(" (default: ").Append(Roff(option.Default)).Append(')');
            m.Append('\n');
        }
        m.Append(".SH ENVIRONMENT\n");
        foreach (var (name, meaning) in CommandLine.EnvironmentVariables) m.Append(".TP\n.B ").Append(name).Append('\n').Append(Roff(meaning)).Append('\n');
        m.Append(".SH FILES\n");
        m.Append("The data folder holds the saved progress and settings, the replays (\\fIreplays/\\fR) and the log (\\fIplayer.log\\fR):\n");
        m.Append("\\fB\\-\\-data\\-dir\\fR, else \\fB$STILTWAY_DATA_DIR\\fR, else the system's own place for it; \\fB\\-\\-help\\fR prints which folder that is.\n");
        m.Append(".SH EXIT STATUS\n");
        m.Append("0 when the run ended as asked; 2 when it could not start or could not write what it was asked to (a bad option,\n");
        m.Append("a data folder, log or report path that cannot be used, no display for a window run), with one line on standard error.\n");
        return m.ToString();
    }

    /// <summary>The bash completion script: option names, then each option's values.</summary>
    public static string BashCompletion()
    {
        var b = new StringBuilder();
        b.Append("# bash completion for stiltway (made by: stiltway --print-completions bash)\n");
        b.Append("_stiltway()\n{\n");
        b.Append("    local cur=${COMP_WORDS[COMP_CWORD]} prev=${COMP_WORDS[COMP_CWORD-1]}\n");
        b.Append("    # --option=value: bash splits the word at '=', so the option is the word before it.\n");
        // For "--stage=3" the words are "--stage", "=" and "3", so the option is two back from the
        // cursor; right after "--stage=" the current word is "=" itself and is emptied, so that it
        // does not filter the matches.
        b.Append("    if [[ $cur == = ]]; then cur=; elif [[ $prev == = ]]; then prev=${COMP_WORDS[COMP_CWORD-2]}; fi\n");
        b.Append("    case $prev in\n");
        // Options with the same kind and the same words share one case arm. The words are part of
        // the key, so --press and --quality, both of kind "words", stay apart.
        var groups = Shown.Where(o => o.Placeholder != null).GroupBy(o => ValueOf(o) is var v ? v.Kind + ":" + string.Join(' ', v.Words) : "");
        foreach (var group in groups)
        {
            string names = string.Join('|', group.Select(o => o.Name));
            // The key holds both kind and words, so the first option of a group answers for the
            // rest.
            var (kind, words) = ValueOf(group.First());
            string action = kind switch
            {
                "words" => $"COMPREPLY=($(compgen -W \"{string.Join(' ', words)}\" -- \"$cur\"))",
                "dir" => "compopt -o filenames; COMPREPLY=($(compgen -d -- \"$cur\"))",
                "file" => "compopt -o filenames; COMPREPLY=($(compgen -f -- \"$cur\"))",
                _ => "COMPREPLY=()",
            };
            // The return keeps option names from being offered where a value is expected, even
            // when the arm has nothing to suggest.
            b.Append("        ").Append(names).Append(") ").Append(action).Append("; return ;;\n");
        }
        b.Append("    esac\n");
        // Reached when the previous word is not an option with a value: offers the names, aliases
        // included, and the "--" that ends the options.
        var all = Shown.SelectMany(o => o.Alias != null ? new[] { o.Alias, o.Name } : new[] { o.Name });
        b.Append("    COMPREPLY=($(compgen -W \"").Append(string.Join(' ', all)).Append(" --\" -- \"$cur\"))\n");
        b.Append("}\ncomplete -F _stiltway stiltway\n");
        return b.ToString();
    }

    /// <summary>The zsh completion script (install as _stiltway in a folder of $fpath).</summary>
    public static string ZshCompletion()
    {
        // The specs stand in single quotes, where an apostrophe cannot be escaped: it closes the
        // quote, adds an escaped apostrophe and reopens, so "run's" becomes "run'\''s".
        static string Quote(string s) => s.Replace("'", "'\\''", StringComparison.Ordinal);
        // Square brackets delimit the description in a spec, so those within the help text are
        // escaped.
        static string Describe(string s) => Quote(s.Replace("[", "\\[", StringComparison.Ordinal).Replace("]", "\\]", StringComparison.Ordinal));
        var z = new StringBuilder();
        z.Append("#compdef stiltway\n# zsh completion for stiltway (made by: stiltway --print-completions zsh)\n");
        var arguments = new List<string>();
        foreach (var option in Shown)
        {
            string argument;
            if (option.Placeholder == null)
            {
                // With an alias this yields '(-h --help)'{-h,--help}'[...]': the braces expand to
                // one spec per spelling, and the list in parentheses stops zsh offering one once
                // the other is given.
                argument = option.Alias != null
                    ? $"'({option.Alias} {option.Name})'{{{option.Alias},{option.Name}}}'[{Describe(option.Help)}]'"
                    : $"'{option.Name}[{Describe(option.Help)}]'";
            }
            else
            {
                var (kind, words) = ValueOf(option);
                string action = kind switch
                {
                    "words" => $"({string.Join(' ', words)})",
                    "dir" => "_files -/",
                    "file" => "_files",
                    _ => " ",
                };
                // The "=" after the name lets the value follow as the next word or after an equals
                // sign, as Parse accepts it. Colons separate the fields of a spec, so they are
                // dropped from the placeholder.
                argument = $"'{option.Name}=[{Describe(option.Help)}]:{Quote(option.Placeholder.Replace(":", "", StringComparison.Ordinal))}:{action}'";
            }
            arguments.Add(argument);
        }
        // The backslashes join the specs into one command; the last has none, or it would swallow
        // the line after it.
        z.Append("_arguments \\\n  ").Append(string.Join(" \\\n  ", arguments)).Append('\n');
        return z.ToString();
    }
}
