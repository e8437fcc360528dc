using System.Globalization;

namespace Quintorax.Bench;

/// <summary>What an option of a benchmark takes: nothing (a switch), a whole number in a range, a decimal number, or a text.</summary>
internal enum BenchValue
{
    Switch,
    WholeNumber,
    Number,
    Text,
}

/// <summary>One option a benchmark mode takes, with the range of its number.</summary>
internal sealed record BenchOption(string Name, BenchValue Value, double Min = 0, double Max = int.MaxValue);

/// <summary>
/// Checks a benchmark's options before it runs: an option the mode does not take, a missing value or a value that is
/// not a number in its range is one line naming the option and what it got, and exit code 2, never a stack trace.
/// The modes then read their values as before.
/// </summary>
internal static class BenchArgs
{
    /// <summary>Null when every argument is one of <paramref name="known"/> with a good value; else the message.</summary>
    /// <param name="positional">How many bare values may stand before the options (frameloop's FRAMES).</param>
    public static string? Problem(IReadOnlyList<string> args, IReadOnlyList<BenchOption> known, int positional = 0)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(known);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (i < positional && !arg.StartsWith('-'))
            {
                if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    return $"FRAMES must be a whole number above 0 (got '{arg}').";
                }

                continue;
            }

            var option = known.FirstOrDefault(o => o.Name == arg);
            if (option is null)
            {
                var names = known.Count == 0 ? "none" : string.Join(", ", known.Select(o => o.Name));
                return $"Unknown option '{arg}' (this mode takes: {names}).";
            }

            if (option.Value == BenchValue.Switch)
            {
                continue;
            }

            if (i + 1 >= args.Count)
            {
                return $"{option.Name} needs a value.";
            }

            var text = args[++i];
            var problem = option.Value switch
            {
                BenchValue.WholeNumber when !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var w) || w < option.Min || w > option.Max
                    => $"{option.Name} must be a whole number {Range(option)} (got '{text}').",
                BenchValue.Number when !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || d < option.Min || d > option.Max
                    => $"{option.Name} must be a number {Range(option)} (got '{text}').",
                BenchValue.Text when string.IsNullOrWhiteSpace(text) || text.StartsWith("--", StringComparison.Ordinal)
                    => $"{option.Name} needs a value (got '{text}').",
                _ => null,
            };
            if (problem is not null)
            {
                return problem;
            }
        }

        return null;
    }

    /// <summary>True when the arguments ask for the list of modes.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    private static string Range(BenchOption o) =>
        o.Max >= int.MaxValue
            ? string.Create(CultureInfo.InvariantCulture, $"of at least {o.Min}")
            : string.Create(CultureInfo.InvariantCulture, $"from {o.Min} to {o.Max}");
}
