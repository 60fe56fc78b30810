namespace TumbleDash.StageTool;

/// <summary>The stages laid out by code: each is written to content/templates/stages/NAME.json.</summary>
public static class StageLayouts
{
    public static IEnumerable<(string Path, string Text)> RenderAll(MaterialLibrary materials)
    {
        yield break;
    }
}
