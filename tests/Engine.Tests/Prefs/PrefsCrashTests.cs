/*
 * Starts a separate writer process and follows it through its standard output, where "ready n"
 * gives the generation it loaded and "saved n" a confirmed save. The rounds of the kill test share
 * one directory, so a round begins with the file the previous kill left, while lastSeen and
 * lastOnDisk carry the lowest acceptable generation forward. The expected content is rebuilt with
 * the writer's own Write method, which keeps test and writer in agreement. A second test covers an
 * orderly exit.
 */
using System.Diagnostics;
using TumbleDash.Engine.Prefs;
using Writer = TumbleDash.PrefsCrashWriter.Program;

namespace TumbleDash.Engine.Tests.Prefs;

/// <summary>
/// Runs the preference writer as a child process and kills it at arbitrary points of its save loop. Whenever it
/// dies, the file on disk must load without being set aside and hold exactly one complete saved generation.
/// </summary>
[Collection("engine")]
public sealed class PrefsCrashTests : PrefsDirTest
{
    private const int Kills = 80;

    /// <summary>
    /// The writer's assembly has to be in the test's output directory for this path to exist.
    /// </summary>
    private static string WriterDll => Path.Combine(AppContext.BaseDirectory, "TumbleDash.PrefsCrashWriter.dll");

    private static Process StartWriter(params string[] args)
    {
        // Prefers the host named by the environment, so the child runs on the same installation,
        // and otherwise finds dotnet on the path. Redirecting the streams requires UseShellExecute
        // to be false.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The assembly comes first because the host treats what follows it as the program's own
        // arguments.
        psi.ArgumentList.Add(WriterDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the writer");
    }

    [Fact]
    public void Killing_the_writer_at_any_instant_leaves_a_complete_saved_generation()
    {
        // The fixed seed repeats the same choice of kill points, from -1 to 5 saves, though the
        // exact instant of a kill still varies with timing.
        var rng = new Random(20261222);
        int lastSeen = 0, lastOnDisk = 0, killedMidLoop = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            // -1: kill while it starts up; 0: right after it loaded; n: after its n-th confirmed save.
            int saves = rng.Next(-1, 6);
            using (var p = StartWriter(Dir))
            {
                if (saves >= 0)
                {
                    string? line = p.StandardOutput.ReadLine();
                    if (line == null || !line.StartsWith("ready ", StringComparison.Ordinal))
                        Assert.Fail($"kill {kill}: the writer must load the file left by the previous kill; it said \"{line}\", {p.StandardError.ReadToEnd()}");
                    // Nothing touched the file since the last check, so the writer must load the
                    // very generation found then.
                    Assert.Equal(lastOnDisk, int.Parse(line["ready ".Length..]));
                    for (int i = 0; i < saves; i++)
                    {
                        line = p.StandardOutput.ReadLine();
                        Assert.NotNull(line);
                        lastSeen = int.Parse(line!["saved ".Length..]);
                    }
                }
                p.Kill();
                // The file is opened only once the process has really ended, so it can no longer
                // change or be held open.
                p.WaitForExit();
                if (saves > 0) killedMidLoop++;
            }

            var store = PrefsStore.Open(Dir);
            Assert.True(store.SetAsidePath == null, $"kill {kill}: the file was unreadable and set aside as {store.SetAsidePath}");
            int generation = store.GetInt("generation", 0);
            // More than lastSeen is fine: the writer may finish another save before the kill
            // lands. Less would mean a confirmed save was lost.
            Assert.True(generation >= lastSeen, $"kill {kill}: generation {generation} on disk, but {lastSeen} was confirmed saved");
            Assert.True(generation >= lastOnDisk, $"kill {kill}: generation went back from {lastOnDisk} to {generation}");
            AssertHoldsGeneration(store, generation, kill);
            lastOnDisk = generation;
        }
        // Five of the seven possible choices wait for a save, so about 57 of 80 kills are expected
        // to count.
        Assert.True(killedMidLoop > Kills / 2, "most kills must hit the save loop");
        Assert.True(lastOnDisk > Kills, $"the writer must have progressed; generation {lastOnDisk}");
    }

    private static void AssertHoldsGeneration(PrefsStore store, int generation, int kill)
    {
        var expected = PrefsStore.CreateEmpty(Path.GetTempPath());
        // Generation 0 means no save ever finished, so the store must then be empty.
        if (generation > 0) Writer.Write(expected, generation);
        // SequenceEqual also compares order, so both stores must list their entries alike.
        Assert.True(expected.Entries().SequenceEqual(store.Entries()), $"kill {kill}: the keys or kinds on disk are not those of generation {generation}");
        foreach (var (key, kind) in expected.Entries())
        {
            if (kind == typeof(int)) Assert.Equal(expected.GetInt(key), store.GetInt(key));
            else if (kind == typeof(float)) Assert.Equal(expected.GetFloat(key), store.GetFloat(key));
            else Assert.Equal(expected.GetString(key), store.GetString(key));
        }
    }

    [Fact]
    public void A_normal_quit_saves_what_was_written_without_a_save()
    {
        // The expected value is the run number, so the second run has to build on what the first
        // one left on disk.
        for (int run = 1; run <= 2; run++)
        {
            using var p = StartWriter("quit", Dir);
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
            Assert.Equal(run, PrefsStore.Open(Dir).GetInt(Writer.QuitKey));
        }
    }
}
