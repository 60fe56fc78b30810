/*
 * Writes small content folders to disk, loads them through ContentRegistry and looks at the errors
 * CourseContentCheck reports. WriteCourse lays down one valid stage, Floor, and one obstacle,
 * Hammer, and has to come first, since a test then adds levels or overwrites the stage
 * configuration before Check loads the lot. Check reads the folder anew at each call.
 */
using TumbleDash.Engine.Content;
using TumbleDash.Game.Course;

namespace TumbleDash.Game.Tests.Course;

/// <summary>The checks made after loading: a level's stage and obstacle kinds must exist, reported with file, line and field.</summary>
public sealed class CourseContentCheckTests : IDisposable
{
    /// <summary>
    /// A folder of its own per test instance, as tests run in parallel.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "td-course-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    private void Write(string relative, string json)
    {
        string full = Path.Combine(m_Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    private List<ContentError> Check() => CourseContentCheck.Check(ContentRegistry.Load(m_Root, typeof(StageManager).Assembly));

    private void WriteCourse()
    {
        Write("templates/stages/Floor.json", """{ "components": [ "StageManager" ] }""");
        Write("templates/obstacles/Hammer.json", """{ "components": [ "MeshRenderer" ] }""");
        Write("config/StageConfig.json", """
            { "type": "StageConfig", "fields": {
                "listStage": [ { "template": "stages/Floor" } ],
                "listObstaclePrefab": [ { "template": "obstacles/Hammer" } ] } }
            """);
    }

    private static string Level(string stage, params string[] kinds) =>
        "{ \"type\": \"LevelConfig\", \"fields\": {\n  \"stageName\": \"" + stage + "\",\n  \"listStageItem\": [\n"
        + string.Join(",\n", kinds.Select(k => "    { \"type\": \"" + k + "\", \"pos\": [0, 0, 80] }")) + "\n  ] } }";

    [Fact]
    public void Levels_that_name_existing_stages_and_kinds_pass_and_keys_need_no_template()
    {
        WriteCourse();
        Write("config/levels/A.json", Level("Floor", "Hammer", "KeyGold"));
        // The blanks around Floor are to be ignored; KeyGold in the level above passes without a
        // template.
        Write("config/levels/B.json", Level("  Floor ", "Hammer"));
        Assert.Empty(Check());
    }

    [Fact]
    public void A_missing_stage_and_a_misspelt_obstacle_kind_are_errors_with_file_line_and_field()
    {
        WriteCourse();
        Write("config/levels/A.json", Level("Flor", "Hammer", "Hamer"));
        var errors = Check().Select(e => e.ToString()).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("content/config/levels/A.json:2: field \"fields.stageName\": no stage named \"Flor\" (did you mean \"Floor\"?)"));
        Assert.Contains(errors, e => e.StartsWith("content/config/levels/A.json:5: field \"fields.listStageItem[1].type\": no obstacle kind \"Hamer\" (did you mean \"Hammer\"?)"));
    }

    [Fact]
    public void An_empty_entry_of_the_stage_configuration_is_an_error()
    {
        WriteCourse();
        Write("config/StageConfig.json", """
            { "type": "StageConfig", "fields": {
                "listStage": [ { "template": "stages/Floor" }, null ],
                "listObstaclePrefab": [ { "template": "obstacles/Hammer" } ] } }
            """);
        var error = Assert.Single(Check());
        Assert.Equal("content/config/StageConfig.json", error.File);
        Assert.Equal("fields.listStage[1]", error.Field);
        Assert.Equal(2, error.Line);
    }
}
