using System.Reflection.PortableExecutable;
using System.Text.Json;

namespace Quintorax.Window.Tests;

/// <summary>
/// What the build makes of the processes a player and the performance suite start (the game, Quintorax.Bench,
/// Quintorax.RaylibBench): native code compiled ahead of time in every managed assembly of their output, and one set
/// of runtime settings for the three, so that a benchmark's process starts as the game's does.
/// </summary>
public sealed class AppBuildTests
{
    public static TheoryData<string, string> Apps => new()
    {
        { "src/Quintorax", "Quintorax" },
        { "bench/Quintorax.Bench", "Quintorax.Bench" },
        { "bench/Quintorax.RaylibBench", "Quintorax.RaylibBench" },
    };

    [Theory]
    [MemberData(nameof(Apps))]
    public void Every_managed_assembly_of_an_app_s_output_holds_ahead_of_time_compiled_code(string project, string name)
    {
        var folder = OutputFolder(project);
        string[] expected = [name, "Quintorax.Engine", "Quintorax.Game", "Quintorax.Raylib", "Jitter2", "Raylib-cs"];
        var dlls = Directory.GetFiles(folder, "*.dll");
        foreach (var assembly in expected)
        {
            Assert.Contains(dlls, d => Path.GetFileNameWithoutExtension(d) == assembly);
        }

        var plainIl = dlls.Where(d => !IsReadyToRun(d)).Select(Path.GetFileName).ToList();
        Assert.True(plainIl.Count == 0, $"IL only, compiled at the first call in {folder}: {string.Join(", ", plainIl)}");
    }

    [Fact]
    public void The_benchmarks_run_with_the_game_s_runtime_settings()
    {
        var game = RuntimeSettings("src/Quintorax", "Quintorax");

        // The first seconds of a mission are counted for their optimised recompile from the start, with profile-guided
        // optimisation and the workstation collector of a desktop game.
        Assert.Equal("0", game.GetValueOrDefault("System.Runtime.TieredCompilation.CallCountingDelayMs"));
        Assert.Equal("True", game.GetValueOrDefault("System.Runtime.TieredPGO"));
        Assert.Equal("False", game.GetValueOrDefault("System.GC.Server"));
        Assert.Equal(game, RuntimeSettings("bench/Quintorax.Bench", "Quintorax.Bench"));
        Assert.Equal(game, RuntimeSettings("bench/Quintorax.RaylibBench", "Quintorax.RaylibBench"));
    }

    private static bool IsReadyToRun(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private static SortedDictionary<string, string> RuntimeSettings(string project, string name)
    {
        var file = Path.Combine(OutputFolder(project), name + ".runtimeconfig.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var settings = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties").EnumerateObject())
        {
            settings[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.True => "True",
                JsonValueKind.False => "False",
                _ => p.Value.ToString(),
            };
        }

        return settings;
    }

    /// <summary>The project's own output folder, of the configuration these tests were built in.</summary>
    private static string OutputFolder(string project)
    {
        // This folder is tests/Quintorax.Window.Tests/bin/CONFIGURATION/net10.0.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quintorax.slnx")))
        {
            root = root.Parent;
        }

        Assert.True(root is not null, $"no Quintorax.slnx above {here.FullName}");
        var folder = Path.Combine(root.FullName, project, "bin", configuration, framework);
        Assert.True(Directory.Exists(folder), $"{folder} is not built");
        return folder;
    }
}
