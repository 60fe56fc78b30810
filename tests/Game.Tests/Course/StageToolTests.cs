/*
 * Guards the stage content against drifting from what the stage tool writes. Templates are
 * prepared and applied again and must come out as the same text, and the laid-out files must equal
 * what StageLayouts renders. The last test runs the tidying on a small hand-made tree in a
 * temporary folder, where the naming, sharing and dropping of defaults can be seen. In both
 * tidying tests Prepare comes first, then Apply, and only then are NewNames and the JSON read.
 */
using Newtonsoft.Json.Linq;
using TumbleDash.StageTool;

namespace TumbleDash.Game.Tests.Course;

/// <summary>The stage content is in its editable form: the stage tool run again on it changes nothing.</summary>
public class StageToolTests
{
    /// <summary>
    /// Paths are relative to the repository root; the file name without its extension also gives
    /// the prefix for material names.
    /// </summary>
    public static readonly TheoryData<string> TidiedTemplates = new()
    {
        "content/templates/stages/SimpleFloor.json", "content/templates/stages/StrainghtCity.json",
        "content/templates/stages/Beach.json", "content/templates/stages/Prison.json",
        "content/templates/decor/Clouds.json", "content/templates/decor/Skyline.json",
        "content/templates/decor/PuffCloud.json", "content/templates/decor/FloatingIsland.json",
        "content/templates/decor/PineTree.json", "content/templates/decor/RoundTree.json",
        "content/templates/decor/SkylineTower.json", "content/templates/decor/SkylineBlock.json",
        "content/templates/decor/SkylineSpire.json",
    };

    [Theory]
    [MemberData(nameof(TidiedTemplates))]
    public void A_tidied_template_uses_only_shared_materials_and_tidies_to_itself(string file)
    {
        string root = Repo.Root;
        string text = File.ReadAllText(Path.Combine(root, file));
        var library = new MaterialLibrary(Path.Combine(root, "content", "materials"));
        var tidy = new Tidy(library);
        var json = tidy.Prepare((JObject)ContentJson.Parse(text), Program.Prefix(Path.GetFileNameWithoutExtension(file)));
        tidy.Apply();
        // No new names means that each inline material, if there was one, matched a file already
        // in the library.
        Assert.Empty(library.NewNames);
        // Compares the whole text, header included, so a change in number format or line layout
        // fails as well.
        Assert.Equal(text, ContentJson.Write(json, Program.Header(file)));
        Assert.DoesNotContain("\"SharedMaterial\": {", text);
    }

    [Fact]
    public void The_laid_out_stages_and_course_parts_are_what_their_layout_writes()
    {
        string root = Repo.Root;
        var library = new MaterialLibrary(Path.Combine(root, "content", "materials"));
        int count = 0;
        foreach (var (path, text) in StageLayouts.RenderAll(library))
        {
            Assert.True(File.Exists(Path.Combine(root, path)), $"{path} is committed");
            Assert.True(text == File.ReadAllText(Path.Combine(root, path)), $"{path} differs from its layout: run dotnet run --project tools/StageTool -- build");
            count++;
        }
        // Without the count, a layout that renders too few files would pass the loop unnoticed. It
        // has to change when a layout gains or loses a file.
        Assert.Equal(9, count);
    }

    [Fact]
    public void Tidying_names_inline_materials_once_reuses_equal_ones_and_leaves_defaults_out()
    {
        // A fresh GUID keeps runs that overlap from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "td-tidy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Sage.json"), """{ "color": "#88AA77", "gloss": 0.05 }""");
            var library = new MaterialLibrary(dir);
            var tidy = new Tidy(library);
            // The input mixes values to drop with values to keep. A zero position, the Untagged
            // tag, the Cube primitive and a unit collider size are defaults and vanish, [2, 2, 2]
            // shrinks to 2, and -0.80000001 is rounded to -0.8.
            var json = tidy.Prepare((JObject)ContentJson.Parse("""
                { "name": "S", "position": [0, 0, 0], "scale": [2, 2, 2], "children": [
                  { "name": "Tile00", "position": [0.0, -0.80000001, 4], "rotation": [0, 0, 0], "tag": "Untagged", "layer": "Default",
                    "components": [ { "type": "MeshRenderer", "fields": { "Primitive": "Cube", "CastShadows": true,
                      "SharedMaterial": { "color": "#e04040", "gloss": 0.2, "blend": "Opaque" } } } ] },
                  { "name": "Tile01", "components": [ { "type": "MeshRenderer", "fields": { "SharedMaterial": { "color": "#E04040" } } } ] },
                  { "name": "Hedge", "components": [ { "type": "MeshRenderer", "fields": { "Primitive": "Sphere", "SharedMaterial": { "color": "#88AA77", "gloss": 0.05 } } },
                    { "type": "BoxCollider", "fields": { "Size": [1, 1, 1], "IsTrigger": true } } ] } ] }
                """), "Test");
            tidy.Apply();
            // Both tiles end up on one material: the colours differ only in letter case, and the
            // gloss of 0.2 and Opaque blend on the first are defaults. The name joins the prefix
            // Test, the object name without its digits, and a word for the colour.
            Assert.Equal(["TestTileRed"], library.NewNames);
            library.WriteNew();
            Assert.Equal("{\"color\": \"#E04040\"}\n", File.ReadAllText(Path.Combine(dir, "TestTileRed.json")));
            string text = ContentJson.Write(json);
            // Hedge takes the existing Sage because colour and gloss both match. The blank last
            // line gives the closing newline, and the line endings are normalised because the
            // literal takes those of the source file.
            Assert.Equal("""
                {
                  "name": "S",
                  "scale": 2,
                  "children": [
                    {"name": "Tile00", "position": [0, -0.8, 4], "components": [{"type": "MeshRenderer", "fields": {"SharedMaterial": "TestTileRed"}}]},
                    {"name": "Tile01", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterial": "TestTileRed"}}]},
                    {"name": "Hedge", "components": [{"type": "MeshRenderer", "fields": {"Primitive": "Sphere", "SharedMaterial": "Sage"}}, {"type": "BoxCollider", "fields": {"IsTrigger": true}}]}
                  ]
                }

                """.ReplaceLineEndings("\n"), text);
        }
        finally { Directory.Delete(dir, true); }
    }
}
