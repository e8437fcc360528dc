/*
 * Command line entry of the benchmarks: the first argument picks a row of one table, and the
 * remaining arguments are checked against that row before its run delegate gets them. The same
 * table supplies the usage text, so a new benchmark needs only a new row. The exit code is 0 for
 * help, 2 for an unknown name or rejected arguments, and otherwise whatever the benchmark returns.
 */
namespace Quintorax.Bench;

internal static class Program
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so the options shared by
    /// several benchmarks must stay above Modes. Below it, the table would capture nulls.
    /// </summary>
    private static readonly BenchOption Level = new("--level", BenchValue.WholeNumber, 0, 14);
    private static readonly BenchOption Frames = new("--frames", BenchValue.WholeNumber, 1);
    private static readonly BenchOption Warmup = new("--warmup", BenchValue.Number, 0, 3600);

    // Each benchmark: its name, the options it takes (checked before it runs), its line of the usage, and the run.
    private static readonly (string Name, BenchOption[] Options, int Positional, string Usage, Func<string[], int> Run)[] Modes =
    [
        ("frameloop", [], 1, "frameloop [FRAMES]                                         frame loop with 10,000 behaviours", FrameLoopBench.Run),
        ("mission", [Level, new("--enemies", BenchValue.WholeNumber), new("--projectiles", BenchValue.WholeNumber), Frames, Warmup, new("--alloc-types", BenchValue.Switch)], 0,
            "mission [--level N] [--enemies N] [--projectiles N] [--frames N] [--warmup SECONDS] [--alloc-types]\n" +
            "                                                             the mission scene, every opponent after the player, bullets in flight", MissionBench.Run),
        ("busy", [Level, Frames, new("--early", BenchValue.WholeNumber, 0), new("--no-fight-warmup", BenchValue.Switch)], 0,
            "busy [--level N] [--early N] [--frames N] [--no-fight-warmup]  the busiest moment in a fresh process: firing, kills, explosions, sound;\n" +
            "                                                             the first --early frames (600) apart from the next --frames (900), at 60 a second;\n" +
            "                                                             started through the splash and a second of menu (--no-fight-warmup: the splash's fight is called off)", MissionBench.Busy),
        ("load", [Level, new("--no-splash", BenchValue.Switch)], 0, "load [--level N] [--no-splash]                             time to load the mission scene after the splash and menu, first and repeated", MissionBench.Load),
        ("scale", [Level, Frames], 0, "scale [--level N] [--frames N]                             frame cost with 10, 40, 160, 640 extra enemy robots", MissionBench.Scale),
        ("physics", [new("--steps", BenchValue.WholeNumber, 1), Warmup, new("--sphere", BenchValue.Switch), new("--ray", BenchValue.Switch), new("--crates", BenchValue.WholeNumber)], 0,
            "physics [--steps N] [--warmup SECONDS] [--sphere|--ray] [--crates N]  physics step of a city scene", PhysicsBench.Run),
    ];

    private static int Main(string[] args)
    {
        // Help is looked for in the whole command line before the name is, so a help request wins
        // over an unknown name.
        if (args.Length == 0 || BenchArgs.WantsHelp(args))
        {
            Usage(Console.Out);
            return 0;
        }

        var mode = Array.Find(Modes, m => m.Name == args[0]);
        // Find returns a default tuple when nothing matches, so a null Name means not found. The
        // match is exact and case-sensitive.
        if (mode.Name is null)
        {
            Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
            Usage(Console.Error);
            return 2;
        }

        var rest = args[1..];
        // A null from Problem means the arguments are accepted; any other result is the message to
        // print.
        if (BenchArgs.Problem(rest, mode.Options, mode.Positional) is { } problem)
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine("Try 'Quintorax.Bench --help'.");
            return 2;
        }

        return mode.Run(rest);
    }

    private static void Usage(TextWriter to)
    {
        to.WriteLine("usage: Quintorax.Bench <benchmark> [options]");
        foreach (var mode in Modes)
        {
            // The indent reaches only the first line of an entry, so text after a line break in
            // the table must carry its own padding.
            to.WriteLine("  " + mode.Usage);
        }
    }
}
