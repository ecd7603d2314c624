/*
 * Starts a separate checker program under dotnet on the shipped database and judges it by its exit
 * code and printed text. Run gives it the database path as an argument and the passphrase over
 * standard input, and Counts turns its "name number" lines into a table. One test expects exit
 * code 0 and row counts that agree with each other, the other exit code 1 and a refusal message.
 * The checker must have been built beforehand in the same configuration and framework as these
 * tests.
 */
using System.Diagnostics;
using Zelvik.Knowledge;

namespace Zelvik.Tests.Knowledge;

/// <summary>
/// The shipped anatomy database is a standard SQLCipher 4 file: another implementation of the format
/// (SQLite3 Multiple Ciphers, in its SQLCipher 4 mode) opens it with the game's passphrase, and refuses it
/// with any other.
/// </summary>
public sealed class IndependentCipherTests
{
    static string Checker()
    {
        // The test output sits in tests/Zelvik.Tests/bin/<configuration>/<framework>/; the checker is built in the same shape.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        string testsDir = Path.Combine(ResourceTree.RepoRoot, "tests");
        return Path.Combine(testsDir, "Zelvik.CipherCheck", "bin", configuration, framework, "Zelvik.CipherCheck.dll");
    }

    static (int exit, string output) Run(string passphrase)
    {
        string database = Path.Combine(AppContext.BaseDirectory, "Resources", DBConnector.databaseName);
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Checker());
        psi.ArgumentList.Add(database);
        using var process = Process.Start(psi)!;
        // The passphrase goes in as one line, and closing the stream gives the checker an end of
        // input instead of a wait for more.
        process.StandardInput.WriteLine(passphrase);
        process.StandardInput.Close();
        // Output is read before WaitForExit, because a child that fills its output pipe blocks
        // until somebody reads it.
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    /// <summary>
    /// A line "language 12" becomes the entry language = 12. Lines that are not exactly two words
    /// with a number second are dropped, and a name printed twice makes ToDictionary throw.
    /// </summary>
    static Dictionary<string, long> Counts(string output) => output
        .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
        .Select(line => line.Split(' '))
        .Where(parts => parts.Length == 2 && long.TryParse(parts[1], out _))
        .ToDictionary(parts => parts[0], parts => long.Parse(parts[1]));

    [Fact]
    public void Another_SQLCipher_implementation_reads_the_shipped_database()
    {
        Assert.True(File.Exists(Checker()), $"checker not built at {Checker()}");
        var keys = KnowledgeSettings.LoadShipped();
        var (exit, output) = Run(DBConnector.GetSources(keys.PWD, keys.KEY));
        Assert.True(exit == 0, output);
        Assert.Contains("SQLite3 Multiple Ciphers", output);
        var counts = Counts(output);
        Assert.Equal(12, counts["language"]);
        Assert.True(counts["structure"] >= 100, output);
        // Every structure needs a name in each of the 12 languages, so 100 structures need 1200
        // translations.
        Assert.Equal(counts["structure"] * 12, counts["translation"]);
        Assert.True(counts["description"] > 0 && counts["source"] > 0 && counts["desc_src"] >= counts["description"], output);
    }

    [Fact]
    public void It_refuses_the_database_with_another_passphrase()
    {
        var (exit, output) = Run("0123456789ABCDEF0123456789ABCD");
        Assert.Equal(1, exit);
        Assert.Contains("does not open", output);
    }
}
