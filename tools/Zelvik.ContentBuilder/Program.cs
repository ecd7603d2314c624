using Zelvik.ContentBuilder;

// zelvik-content build [step ...]   rebuild Resources/ (all steps, or the named ones)
// zelvik-content check [step ...]   exit 1 when Resources/ differs from what the sources build
string command = args.Length > 0 ? args[0] : "build";
var only = args.Skip(1).ToHashSet(StringComparer.OrdinalIgnoreCase);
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
