/*
 * Provides the folder of SVG drawings from a pinned npm package, for callers that pass a build
 * context. Ensure returns the unpacked folder if it exists; otherwise, when allowed, it downloads
 * the tarball with npm, checks its hash and unpacks it with tar, both tools being started through
 * Run.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Zelvik.ContentBuilder;

/// <summary>The pinned anatomogram drawings (npm package, Apache-2.0), fetched once into .cache/.</summary>
public static class Anatomogram
{
    /// <summary>
    /// The version, the tarball name that npm pack derives from it, and the hash describe one
    /// archive and must change together.
    /// </summary>
    public const string Package = "@ebi-gene-expression-group/anatomogram@2.4.0";
    public const string TarballName = "ebi-gene-expression-group-anatomogram-2.4.0.tgz";
    public const string Sha256 = "eb0a0b339928e5bfec21a8f004cad68c1da2e91277c0ad2c49f3049fe2d70166";

    public static string Folder(BuildContext ctx) => Path.Combine(ctx.CacheDir, "anatomogram");
    public static string SvgFolder(BuildContext ctx) => Path.Combine(Folder(ctx), "package", "lib", "svg");

    /// <summary>The svg folder, fetching the package when allowed; null when it is absent and may not be fetched.</summary>
    public static string? Ensure(BuildContext ctx, bool mayFetch)
    {
        string svg = SvgFolder(ctx);
        if (Directory.Exists(svg)) return svg;
        // This also stops a tarball that is already cached from being unpacked.
        if (!mayFetch) return null;
        string folder = Folder(ctx);
        Directory.CreateDirectory(folder);
        string tgz = Path.Combine(folder, TarballName);
        if (!File.Exists(tgz)) Run("npm", $"pack {Package} --silent", folder);
        // Lower-case hex is needed because the comparison with the constant is case-sensitive. A
        // tarball left by an earlier call is hashed too, before anything is unpacked.
        string hash = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(tgz)));
        if (hash != Sha256)
            throw new InvalidDataException($"{TarballName}: sha256 {hash}, expected {Sha256}");
        Run("tar", $"xzf {TarballName}", folder);
        return Directory.Exists(svg) ? svg : throw new DirectoryNotFoundException(svg);
    }

    internal static void Run(string file, string args, string dir)
    {
        var psi = new ProcessStartInfo(file, args) { WorkingDirectory = dir, UseShellExecute = false };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"cannot start {file}");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {args} failed with {p.ExitCode}");
    }
}
