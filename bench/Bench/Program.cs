// Benchmarks of the game's hot paths. Usage: dotnet run -c Release --project bench/Bench -- <name> [options]
// Each benchmark prints its figures beside a reference measured in the same run.

var benchmarks = new Dictionary<string, (string about, Func<string[], int> run)>
{
    ["rules"] = ("placement and legality scan over random 19x19 games, against the step-by-step rules", Bench.RulesBench.Run),
    ["sgf"] = ("SGF reading speed over a generated corpus and the shared real-world files", Bench.SgfBench.Run),
    ["frame"] = ("one platform frame over a screen of a few hundred objects, against a bare walk of the tree", Bench.FrameBench.Run),
};

if (args.Length == 0 || !benchmarks.TryGetValue(args[0], out var chosen))
{
    Console.Error.WriteLine("usage: Bench <name> [options]");
    foreach (var (name, b) in benchmarks) Console.Error.WriteLine($"  {name,-8} {b.about}");
    return args.Length == 0 ? 0 : 2;
}
return chosen.run(args[1..]);
