using System.Diagnostics;

namespace TumbleDash.App.Tests;

/// <summary>
/// A build whose A/B test configuration is invalid ends on its first frame with a message naming the test and the
/// check that failed and exit code 1, after the quit-time saves.
/// </summary>
public sealed class InvalidAbTestTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-ab-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from))
            if (Path.GetFileName(d) != "test-data") Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public async Task The_game_stops_with_the_test_and_the_check_named_and_saves_first()
    {
        string build = Path.Combine(m_Root, "build");
        Copy(AppContext.BaseDirectory, build);
        string services = Path.Combine(build, "content", "services.json");
        string text = File.ReadAllText(services);
        const string ratios = "\"ListEventsAB\": [\"ab_baseline_a\", \"ab_baseline_b\"], \"ListRandomRatio\": [1, 1]";
        Assert.Contains(ratios, text);
        File.WriteAllText(services, text.Replace(ratios, "\"ListEventsAB\": [\"ab_baseline_a\", \"ab_baseline_b\"], \"ListRandomRatio\": [1, 1, 1]"));

        string data = Path.Combine(m_Root, "data");
        // Consent was given before: the game starts in the first frame's load, without the consent panel.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"ints\": {\"IS_ACCEPT_CONSENT\": 1}, \"floats\": {}, \"strings\": {}}");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(build, "TumbleDash.dll"), "--headless", "--frames", "600", "--data-dir", data }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        var stderrTask = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        string stdout = await stdoutTask, stderr = await stderrTask;
        Assert.True(p.ExitCode == 1, $"exit code 1, got {p.ExitCode}:\n{stderr}\n{stdout}");
        Assert.Contains("invalid A/B test configuration: test \"AB_Baseline\": Event array and ratio array are not same size", stderr);
        Assert.Contains("0 headless frames", stdout); // it stopped before the first frame
        // On a first launch only the quit-time save writes the progress record.
        Assert.NotNull(StoredRecord.Read(data));
    }
}
