/*
 * Runs the benchmarks' argument check in two ways: by calling BenchArgs.Problem with a small
 * option table, and by starting Quintorax.RaylibBench.dll as a process and reading its exit code
 * and output. The first pins the wording for each kind of value. The second shows that this
 * wording reaches the user with exit code 2, while help ends with 0 and a mode that finds no
 * display with 1.
 */
using Quintorax.Bench;

namespace Quintorax.Window.Tests;

/// <summary>The benchmarks' option check, on its own and in the window benchmark's process.</summary>
public sealed class BenchArgsTests : IDisposable
{
    /// <summary>
    /// The figures are the lowest and, where given, the highest value allowed: a lowest alone reads
    /// "of at least 1", both read "from 0 to 3600". Order counts, as the unknown-option message
    /// lists the names in it.
    /// </summary>
    private static readonly BenchOption[] Physics =
    [
        new("--steps", BenchValue.WholeNumber, 1),
        new("--warmup", BenchValue.Number, 0, 3600),
        new("--ray", BenchValue.Switch),
        new("--level", BenchValue.WholeNumber, 0, 14),
        new("--hide", BenchValue.Text),
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each has its own DemoRun and
    /// disposes of it.
    /// </summary>
    private readonly DemoRun run = new();

    // Arguments after the mode, the message (null: accepted).
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--steps", "500", "--ray", "--warmup", "2.5" }, null)]
    [InlineData(new[] { "--steps", "abc" }, "--steps must be a whole number of at least 1 (got 'abc')")]
    [InlineData(new[] { "--steps", "0" }, "--steps must be a whole number of at least 1 (got '0')")]
    [InlineData(new[] { "--warmup", "soon" }, "--warmup must be a number from 0 to 3600 (got 'soon')")]
    [InlineData(new[] { "--warmup", "NaN" }, "--warmup must be a number from 0 to 3600 (got 'NaN')")]
    [InlineData(new[] { "--level", "15" }, "--level must be a whole number from 0 to 14 (got '15')")]
    [InlineData(new[] { "--steps" }, "--steps needs a value")]
    [InlineData(new[] { "--hide", "--ray" }, "--hide needs a value (got '--ray')")]
    [InlineData(new[] { "--sphre" }, "Unknown option '--sphre' (this mode takes: --steps, --warmup, --ray, --level, --hide)")]
    public void Bench_options_are_checked_with_a_message_naming_the_option(string[] args, string? expected)
    {
        var problem = BenchArgs.Problem(args, Physics);
        if (expected is null)
        {
            Assert.Null(problem);
        }
        else
        {
            // A null problem fails here too, so a bad line that is accepted cannot pass.
            Assert.Contains(expected, problem, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(new[] { "mission", "--frames", "x" }, 2, "--frames must be a whole number of at least 1 (got 'x')")]
    [InlineData(new[] { "nosuchmode" }, 2, "occlusion")]
    [InlineData(new[] { "--help" }, 0, "standin")]
    [InlineData(new[] { "bare" }, 1, "No display found")]
    public void The_window_benchmark_lists_its_modes_and_refuses_bad_arguments_before_a_window(string[] args, int exit, string expected)
    {
        var (code, output) = run.RunDll("Quintorax.RaylibBench.dll", null, TimeSpan.FromSeconds(60), args);
        Assert.True(code == exit, $"exit {code}: {output}");
        Assert.Contains(expected, output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    public void Dispose() => run.Dispose();
}
