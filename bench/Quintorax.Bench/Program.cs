namespace Quintorax.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "frameloop";
        switch (which)
        {
            case "frameloop":
                return FrameLoopBench.Run(args);
            default:
                Console.Error.WriteLine($"Unknown benchmark '{which}'. Known: frameloop.");
                return 2;
        }
    }
}
