/*
 * Runs the content builder's entry point inside the test process and checks its exit code and
 * printed text. Run swaps the console for a string writer, so each test sees standard output and
 * error as one text.
 */
using System.Reflection;

namespace Zelvik.Tests.Content;

/// <summary>The content builder's command line: a word it does not know is refused, never taken for a build or a check.</summary>
public class BuilderCommandLineTests
{
    private static (int code, string output) Run(params string[] args)
    {
        // Main is reached by reflection and must return an int. The arguments are wrapped in an
        // object array because a bare string array would be taken as the parameter list itself.
        MethodInfo main = typeof(Zelvik.ContentBuilder.StepList).Assembly.EntryPoint!;
        var output = new StringWriter();
        TextWriter err = Console.Error, @out = Console.Out;
        Console.SetError(output);
        Console.SetOut(output);
        try { return ((int)main.Invoke(null, new object[] { args })!, output.ToString()); }
        finally { Console.SetError(err); Console.SetOut(@out); }
    }

    /// <summary>
    /// Covers an unknown step, an unknown step after a known one, and unknown commands.
    /// </summary>
    [Theory]
    [InlineData("check", "nosuchstep")]
    [InlineData("build", "fonts", "nosuchstep")]
    [InlineData("biuld")]
    [InlineData("nosuchcommand", "fonts")]
    public void Unknown_commands_and_steps_are_refused_with_exit_code_2_and_the_usage(params string[] args)
    {
        var (code, output) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("unknown", output);
        Assert.Contains("usage: zelvik-content build [STEP...]", output);
        Assert.Contains("steps: ", output);
        // Not even the valid "fonts" step may start when another word is wrong.
        Assert.DoesNotContain("building", output);
        Assert.DoesNotContain("checking", output);
    }

    [Fact]
    public void Help_lists_every_step()
    {
        var (code, output) = Run("--help");
        Assert.Equal(0, code);
        foreach (var step in Zelvik.ContentBuilder.StepList.All) Assert.Contains(step.Name, output);
    }
}
