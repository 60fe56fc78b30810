using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Ragdoll;

namespace TumbleDash.Engine.Tests.Support;

/// <summary>
/// The racer's humanoid as the game's content lays it out (templates racers/parts/Humanoid and Body: bones, rest pose,
/// ragdoll layout), loaded on its own: those two files hold engine types only, so the engine's tests build the very
/// body the game builds, without the game.
/// </summary>
internal static class HumanoidContent
{
    public const string TEMPLATE = "racers/parts/Humanoid";
    private static readonly string[] s_Files = ["Humanoid", "Body"];
    private static readonly Lazy<ContentRegistry> s_Content = new(() => Load());

    public static Prefab Humanoid => s_Content.Value.GetTemplate(TEMPLATE);

    /// <summary>The ragdoll layout of the humanoid template (a fresh list).</summary>
    public static List<RagdollPartLayout> Layout()
    {
        var model = Humanoid.Instantiate();
        var layout = new List<RagdollPartLayout>(model.GetComponent<RagdollController>()!.Layout);
        GameObject.DestroyImmediate(model);
        return layout;
    }

    /// <summary>Path of the humanoid template's file as content errors name it.</summary>
    public const string FILE = "content/templates/racers/parts/Humanoid.json";

    /// <summary>
    /// Loads the two files, the humanoid's with <paramref name="editHumanoid"/> applied to its text (a test's mistake);
    /// content errors come out as a <see cref="ContentException"/>.
    /// </summary>
    public static ContentRegistry Load(Func<string, string>? editHumanoid = null)
    {
        string root = Path.Combine(Path.GetTempPath(), "td-humanoid-" + Guid.NewGuid().ToString("N"));
        string parts = Path.Combine(root, "templates", "racers", "parts");
        Directory.CreateDirectory(parts);
        try
        {
            foreach (var f in s_Files)
            {
                string text = File.ReadAllText(Path.Combine(Repo.Content, "templates", "racers", "parts", f + ".json"));
                if (f == "Humanoid" && editHumanoid != null) text = editHumanoid(text);
                File.WriteAllText(Path.Combine(parts, f + ".json"), text);
            }
            return ContentRegistry.Load(root, typeof(HumanoidContent).Assembly);
        }
        finally { Directory.Delete(root, true); }
    }
}
