// Runs the malformed-file check when the first argument asks for it, otherwise BenchmarkDotNet's
// switcher.
if (args.Length > 0 && args[0] == "malformed")
{
    Zelvik.Benchmarks.MalformedFiles.Run(args.Length > 1 ? int.Parse(args[1]) : 2000, args.Length > 2 ? int.Parse(args[2]) : 1);
    return;
}
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
