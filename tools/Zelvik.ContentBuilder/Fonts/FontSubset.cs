/*
 * Writes the wanted code points to a list file, runs the external pyftsubset tool on one face of a
 * font and returns the bytes of the file it produces. Both files stay in the work folder under the
 * given name, so two fonts sharing a folder need different names.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zelvik.ContentBuilder.Fonts;

/// <summary>Subsets a font to a set of code points with fonttools' pyftsubset (Debian package fonttools).</summary>
public static class FontSubset
{
    public static byte[] Run(string sourceFont, int fontNumber, IEnumerable<int> codePoints, string workDir, string name)
    {
        Directory.CreateDirectory(workDir);
        string list = Path.Combine(workDir, name + ".unicodes.txt");
        // A collection (.ttc) yields a single face, so its output is named .otf; other extensions
        // are kept.
        string output = Path.Combine(workDir, name + Path.GetExtension(sourceFont).Replace(".ttc", ".otf"));
        // Duplicates are dropped and the order is fixed, one code point per line: 65 becomes
        // U+0041.
        File.WriteAllLines(list, codePoints.Distinct().OrderBy(c => c).Select(c => "U+" + c.ToString("X4", CultureInfo.InvariantCulture)));
        var psi = new ProcessStartInfo("pyftsubset") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            sourceFont, $"--font-number={fontNumber}", $"--unicodes-file={list}", $"--output-file={output}",
            "--layout-features=*", "--name-IDs=*", "--name-languages=*", "--notdef-outline", "--no-hinting",
            "--drop-tables+=DSIG", "--glyph-names",
        })
            psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("pyftsubset not found: install Debian's fonttools (apt-get install fonttools)");
        }
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The tool's error output is passed on in the exception, and no output is read after a
        // failed run.
        if (p.ExitCode != 0) throw new InvalidOperationException($"pyftsubset failed for {name}: {err}");
        return File.ReadAllBytes(output);
    }
}
