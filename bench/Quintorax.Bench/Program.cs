namespace Quintorax.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        var command = args.Length > 0 ? args[0] : string.Empty;
        var rest = args.Length > 1 ? args[1..] : [];
        switch (command)
        {
            case "frameloop":
                return FrameLoopBench.Run(rest);
            case "physics":
                return PhysicsBench.Run(rest);
            default:
                Console.WriteLine("usage: Quintorax.Bench <benchmark> [options]");
                Console.WriteLine("  frameloop [FRAMES]                                                        frame loop with 10,000 behaviours");
                Console.WriteLine("  physics [--steps N] [--warmup SECONDS] [--sphere|--ray] [--crates N]   physics step of a city scene");
                return command.Length == 0 ? 0 : 2;
        }
    }
}
