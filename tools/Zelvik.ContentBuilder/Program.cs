using Zelvik.ContentBuilder;

// zelvik-content build [step ...]   rebuild Resources/ (all steps, or the named ones)
// zelvik-content check [step ...]   exit 1 when Resources/ differs from what the sources build
// zelvik-content measure [folder]    measure the reference atlas meshes into content-src/models3d/landmarks.json
//                                    (optional: the build itself only reads the committed figures)
string command = args.Length > 0 ? args[0] : "build";
if (command == "measure")
{
    string repo = FindRepoRoot();
    string? folder = args.Length > 1 ? args[1] : Zelvik.ContentBuilder.Models3D.ReferenceAtlas.Find(repo);
    if (folder == null || !Directory.Exists(folder))
    {
        Console.WriteLine("[measure] no reference folder (shared/reference/hra): nothing measured, the committed figures stand");
        return 0;
    }
    Zelvik.ContentBuilder.Models3D.ReferenceAtlas.Run(folder, Path.Combine(repo, "content-src", "models3d", "landmarks.json"), Path.Combine(repo, ".cache"));
    return 0;
}
var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
string usage = "usage: zelvik-content build [STEP...]   rebuild Resources/ (every step, or the named ones)\n" +
               "       zelvik-content check [STEP...]   exit 1 when Resources/ differs from what the sources build\n" +
               "steps: " + string.Join(", ", StepList.All.Select(s => s.Name));
if (command is "help" or "--help" or "-h")
{
    Console.WriteLine(usage);
    return 0;
}
// An unknown command or step must not pass for a build or a check that found nothing.
var unknownSteps = only.Where(n => !StepList.All.Any(s => string.Equals(s.Name, n, StringComparison.OrdinalIgnoreCase))).ToList();
if (command is not ("build" or "check") || unknownSteps.Count > 0)
{
    Console.Error.WriteLine(command is not ("build" or "check")
        ? $"zelvik-content: unknown command \"{command}\""
        : $"zelvik-content: unknown step(s): {string.Join(", ", unknownSteps.Select(n => $"\"{n}\""))}");
    Console.Error.WriteLine(usage);
    return 2;
}
string root = FindRepoRoot();
var ctx = new BuildContext(root, check: command == "check");
foreach (var step in StepList.All)
{
    if (only.Count > 0 && !only.Contains(step.Name)) continue;
    BuildContext.Log(step.Name, ctx.Check ? "checking" : "building");
    step.Run(ctx);
}
if (ctx.Check && ctx.Differences.Count > 0)
{
    foreach (var d in ctx.Differences) Console.WriteLine($"differs: {d}");
    return 1;
}
return 0;

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zelvik.sln"))) dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
