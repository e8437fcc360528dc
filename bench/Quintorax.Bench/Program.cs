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
            case "mission":
                return MissionBench.Run(rest);
            case "load":
                return MissionBench.Load(rest);
            case "scale":
                return MissionBench.Scale(rest);
            default:
                Console.WriteLine("usage: Quintorax.Bench <benchmark> [options]");
                Console.WriteLine("  frameloop [FRAMES]                                                        frame loop with 10,000 behaviours");
                Console.WriteLine("  mission [--level N] [--enemies N] [--projectiles N] [--frames N] [--alloc-types]      the mission scene, every opponent after the player, bullets in flight");
                Console.WriteLine("  load [--level N] [--no-splash]                                            time to load the mission scene after the splash and menu, first and repeated");
                Console.WriteLine("  scale [--level N]                                                         frame cost with 10, 40, 160, 640 extra enemy robots");
                Console.WriteLine("  physics [--steps N] [--warmup SECONDS] [--sphere|--ray] [--crates N]   physics step of a city scene");
                return command.Length == 0 ? 0 : 2;
        }
    }
}
