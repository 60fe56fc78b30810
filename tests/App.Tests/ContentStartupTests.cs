using System.Text.RegularExpressions;

namespace TumbleDash.App.Tests;

/// <summary>
/// Content that would leave the game unable to play (numbers that are not finite or outside a field's bounds, no
/// levels, no stages, a level naming a stage or an obstacle kind that does not exist, no content folder) stops it
/// at start: exit code 1 and a message naming the file, the line and the field, never a running game that throws or
/// sits on an empty level.
/// </summary>
public sealed class ContentStartupTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("tumbledash-content-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>A copy of the game with its own content/ folder, without the window's native libraries (headless runs).</summary>
    private string Install(string name)
    {
        string dir = Path.Combine(m_Root, name);
        Directory.CreateDirectory(dir);
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
        {
            string b = Path.GetFileName(file);
            bool game = b.StartsWith("TumbleDash.", StringComparison.Ordinal) && !b.StartsWith("TumbleDash.App.Tests", StringComparison.Ordinal)
                && !b.EndsWith(".deps.json", StringComparison.Ordinal) && !b.EndsWith(".pdb", StringComparison.Ordinal);
            if (game || b is "Jitter2.dll" or "Newtonsoft.Json.dll" or "Raylib-cs.dll") File.Copy(file, Path.Combine(dir, b));
        }
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content"), Path.Combine(dir, "content"));
        return dir;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static void Edit(string install, string file, string pattern, string replacement)
    {
        string path = Path.Combine(install, "content", file);
        string text = File.ReadAllText(path);
        string edited = new Regex(pattern).Replace(text, replacement, 1);
        Assert.True(edited != text, $"the case's pattern {pattern} is found in {file}");
        File.WriteAllText(path, edited);
    }

    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // name, file, pattern, replacement, what the message says (after the file's name and line)
        { "infinite", "config/levels/Level01.json", @"""pos"": \[\s*0,", "\"pos\": [1e400,", "field \"fields.listStageItem[0].pos[0]\": expected a finite number, got a number too large to hold" },
        { "nan", "config/levels/Level02.json", @"""pos"": \[\s*0,", "\"pos\": [NaN,", "expected a finite number, got NaN" },
        { "float-overflow", "config/levels/Level03.json", @"""pos"": \[\s*0,", "\"rot\": [1e39, 0, 0], \"pos\": [0,", "out of range for a 32-bit number" },
        { "out-of-bounds", "scenes/game.json", @"""FieldOfView"": 60", "\"FieldOfView\": 500", "field \"Camera.FieldOfView\": expected a number in 1..179, got 500" },
        { "no-levels", "config/GameConfig.json", @"""listLevelConfig"": \[[^\]]*\]", "\"listLevelConfig\": []", "field \"fields.listLevelConfig\": an empty list: the game needs at least one level" },
        { "null-levels", "config/GameConfig.json", @"""listLevelConfig"": \[[^\]]*\]", "\"listLevelConfig\": null", "field \"fields.listLevelConfig\": null: the game needs a list of at least one level" },
        { "no-stages", "config/StageConfig.json", @"""listStage"": \[[^\]]*\]", "\"listStage\": []", "field \"fields.listStage\": an empty list: the game needs at least one stage template" },
        { "missing-stage", "config/levels/Level05.json", @"""stageName"": ""Prison""", "\"stageName\": \"Prisn\"", "field \"fields.stageName\": no stage named \"Prisn\" (did you mean \"Prison\"?)" },
        { "misspelt-kind", "config/levels/Level07.json", @"""type"": ""DoubleRotatingBar""", "\"type\": \"DoubleRotatingBars\"", "field \"fields.listStageItem[0].type\": no obstacle kind \"DoubleRotatingBars\"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Content_a_race_cannot_use_stops_the_start_with_file_line_field_and_exit_code_1(string name, string file, string pattern,
        string replacement, string message)
    {
        string install = Install(name);
        Edit(install, file, pattern, replacement);
        int code = Run(install, out string output, out var errors);
        Assert.True(code == 1, $"{name}: exit code 1, got {code}:\n{output}");
        string line = errors.FirstOrDefault(l => l.Contains(message, StringComparison.Ordinal)) ?? "";
        Assert.True(line.Length > 0, $"{name}: the error stream says \"{message}\":\n{output}");
        Assert.Matches(@"content/" + Regex.Escape(file) + @":\d+: ", line);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal); // a message, not a stack trace
    }

    [Fact]
    public void A_missing_content_folder_stops_the_start_with_exit_code_1()
    {
        string install = Install("no-content");
        Directory.Delete(Path.Combine(install, "content"), recursive: true);
        int code = Run(install, out string output, out var errors);
        Assert.True(code == 1, $"exit code 1, got {code}:\n{output}");
        Assert.Contains(errors, l => l.StartsWith("TumbleDash: could not find the content: there is no folder", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_content_starts_from_a_copied_installation()
    {
        // The copy the other cases edit runs as it is: their failures come from their edits alone.
        int code = Run(Install("as-shipped"), out string output, out _);
        Assert.True(code == 0, $"exit code 0, got {code}:\n{output}");
    }

    private int Run(string install, out string output, out IReadOnlyCollection<string> errors)
    {
        using var game = GameProcess.At(Path.Combine(install, "TumbleDash.dll"), "--headless", "--frames", "60", "--data-dir", Path.Combine(install, "data"));
        int code = game.WaitForExit();
        output = game.Output;
        errors = game.ErrorLines;
        return code;
    }
}
