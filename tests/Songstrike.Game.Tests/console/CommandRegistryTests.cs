/*
 * Checks how CommandRegistry turns the methods of a plain object into text commands. The nested
 * SampleCommands supplies one method for each situation, and Registry registers it afresh for a
 * test. Lines then go through Execute, which picks an overload by its words, converts them and
 * returns the reply as text. The expected strings are compared in full almost everywhere, so a
 * change of wording in the registry breaks them.
 */
using Tallis.GMConsole;

namespace Songstrike.Game.Tests.Console;

public sealed class CommandRegistryTests
{
    /// <summary>
    /// The values run from 0, so "mode 0" gives Fast, while "mode 7" names no member and is
    /// refused.
    /// </summary>
    public enum SampleMode
    {
        Fast,
        Slow,
    }

    private static CommandRegistry Registry()
    {
        var registry = new CommandRegistry();
        registry.Register(new SampleCommands());
        return registry;
    }

    /// <summary>
    /// Both add overloads fit "add 1 2" and the int one wins. 99999999999 is too large for an int,
    /// so that line moves on to the double overload. A void method and an empty line both give an
    /// empty reply.
    /// </summary>
    [Theory]
    [InlineData("echo hi", "echo hi")]
    [InlineData("ECHO hi", "echo hi")]
    [InlineData("  echo   hi  ", "echo hi")]
    [InlineData("echo \"two words\"", "echo two words")]
    [InlineData("echo \"say \\\"hi\\\"\"", "echo say \"hi\"")]
    [InlineData("add 1 2", "int 3")]
    [InlineData("add 1.5 2", "double 3.5")]
    [InlineData("add 99999999999 1", "double 100000000000")]
    [InlineData("mode slow", "Slow")]
    [InlineData("mode 0", "Fast")]
    [InlineData("flag yes", "True")]
    [InlineData("flag off", "False")]
    [InlineData("greet", "hello world")]
    [InlineData("greet you", "hello you")]
    [InlineData("version", "v1")]
    [InlineData("quiet", "")]
    [InlineData("", "")]
    public void A_line_runs_the_argument_list_its_words_fit_and_replies_with_the_answer(string line, string reply)
    {
        Assert.Equal(reply, Registry().Execute(line));
    }

    /// <summary>
    /// When no overload fits, the reply names the first one's parameter but lists the usage of
    /// both, as "add x 2" shows.
    /// </summary>
    [Theory]
    [InlineData("nothing", "Unknown command 'nothing'. Type help to list the commands.")]
    [InlineData("takes x", "Unknown command 'takes'. Type help to list the commands.")]
    [InlineData("count", "Unknown command 'count'. Type help to list the commands.")]
    [InlineData("echo", "echo does not take no arguments. Usage: echo <text:text>")]
    [InlineData("echo a b", "echo does not take 2 arguments. Usage: echo <text:text>")]
    [InlineData("add x 2", "'x' does not fit a (int) of add. Usage: add <a:int> <b:int> | add <a:number> <b:number>")]
    [InlineData("mode 7", "'7' does not fit mode (Fast|Slow) of mode. Usage: mode <mode:Fast|Slow>")]
    [InlineData("flag maybe", "'maybe' does not fit on (true/false) of flag. Usage: flag <on:true/false>")]
    [InlineData("boom", "boom failed: InvalidOperationException: broken on purpose")]
    public void A_line_that_cannot_run_gets_a_reply_saying_why(string line, string reply)
    {
        Assert.Equal(reply, Registry().Execute(line));
    }

    [Fact]
    public void Every_public_operation_declared_on_the_class_is_one_command_per_lower_case_name()
    {
        CommandRegistry registry = Registry();

        // The two add methods share one entry, and neither the property Count nor Takes appears.
        Assert.Equal(["echo", "add", "mode", "flag", "greet", "quiet", "boom", "version"], registry.Commands.Select(c => c.Name));
        Assert.Equal(2, registry.Find("ADD")!.Overloads.Count);
        // Registering the same class again yields 0, as its names are already there.
        Assert.Equal(0, registry.Register(new SampleCommands()));
    }

    [Fact]
    public void Help_shows_each_argument_list_with_its_description_and_detail()
    {
        CommandRegistry registry = Registry();

        // The lookup ignores case, an optional parameter stands in square brackets, and the detail
        // follows on an indented line.
        Assert.Equal("greet [name:text] - Say hello.\n    Params> name: who to greet.", registry.HelpText("Greet"));
        // The second add has no description, so its line ends right after the usage.
        Assert.StartsWith("Commands (help <command> for one):\necho <text:text> - Repeat the text.\nadd <a:int> <b:int> - Add whole numbers.\nadd <a:number> <b:number>\n", registry.HelpText());
        Assert.Equal("Unknown command 'nope'. Type help to list the commands.", registry.HelpText("nope"));
    }

    private sealed class SampleCommands
    {
        public int Count => 1;

        [CommandHelp("Repeat the text.")]
        public string Echo(string text) => "echo " + text;

        [CommandHelp("Add whole numbers.")]
        public string Add(int a, int b) => "int " + (a + b);

        /// <summary>
        /// The invariant culture keeps the decimal point, so 1.5 + 2 reads "3.5" on a machine that
        /// writes commas.
        /// </summary>
        public string Add(double a, double b) => "double " + (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture);

        public string Mode(SampleMode mode) => mode.ToString();

        public string Flag(bool on) => on.ToString();

        [CommandHelp("Say hello.", Detail = "Params> name: who to greet.")]
        public string Greet(string name = "world") => "hello " + name;

        public void Quiet()
        {
        }

        /// <summary>
        /// Execute must catch this and put the exception's type and message into the reply.
        /// </summary>
        public string Boom() => throw new InvalidOperationException("broken on purpose");

        /// <summary>
        /// Its object parameter keeps it out of the registry, so "takes x" is an unknown command.
        /// </summary>
        public string Takes(object value) => value.ToString()!;

        public static string Version() => "v1";
    }
}
