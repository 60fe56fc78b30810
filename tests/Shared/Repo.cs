namespace TumbleDash.Tests.Shared;

/// <summary>The repository the tests run from (one file compiled into each test assembly): found by walking up from the test assembly to the solution file.</summary>
internal static class Repo
{
    private static readonly Lazy<string> s_Root = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TumbleDash.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    });

    /// <summary>The repository's root directory.</summary>
    public static string Root => s_Root.Value;

    /// <summary>The game's content directory.</summary>
    public static string Content => Path.Combine(Root, "content");
}
