namespace TumbleDash.App.Tests;

/// <summary>
/// A windowed start on a machine whose display cannot be reached ends with a message and exit code 1; the windowing
/// library on its own would crash the process when its connection fails.
/// </summary>
public sealed class WindowStartupTests : IDisposable
{
    private readonly string m_Data = Directory.CreateTempSubdirectory("tumbledash-window-").FullName;

    public void Dispose() => Directory.Delete(m_Data, recursive: true);

    [Theory]
    [InlineData(":1987", "the display \":1987\" does not answer")]
    [InlineData(null, "no display (DISPLAY is not set)")]
    public void A_display_that_cannot_be_reached_is_a_start_up_failure(string? display, string reason)
    {
        using var game = GameProcess.WithEnvironment(
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--frames", "30", "--data-dir", m_Data);
        int code = game.WaitForExit();
        Assert.True(code == 1, $"exit code {code}:\n{game.Output}");
        Assert.Contains("could not open the window: " + reason, game.Output);
    }
}
