/*
 * Runs the command named by the first argument, with the current directory as the repository root.
 * The tidy command takes its files through preparation, a joint Apply and then writing, all with
 * one material library. The build and check commands share a loop that compares each rendered text
 * with the file on disk; build writes what differs, check only reports it. The exit code is 0 on
 * success, 1 when check finds a difference and 2 for a missing or unknown command.
 */
using Newtonsoft.Json.Linq;

namespace TumbleDash.StageTool;

/// <summary>
/// The stage tool, run from the repository root:
///   dotnet run --project tools/StageTool -- tidy content/templates/stages/Beach.json ...   shared materials, defaults left out
///   dotnet run --project tools/StageTool -- build                                          lays out the generated stages
///   dotnet run --project tools/StageTool -- check                                          exit 1 when a committed file differs
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: StageTool tidy FILE.json... | build | check   (run from the repository root)");
            return args.Length == 0 ? 2 : 0;
        }
        string root = Directory.GetCurrentDirectory();
        string materialsDir = Path.Combine(root, "content", "materials");
        switch (args[0])
        {
            case "tidy":
            {
                var library = new MaterialLibrary(materialsDir);
                var tidy = new Tidy(library);
                var files = args.Skip(1).Select(Path.GetFullPath).ToList();
                var results = new List<(string File, JObject Json, string Name)>();
                // Every file is parsed and prepared before the writing below starts, so one that
                // fails to parse, or whose root is not an object, stops the run before this method
                // has rewritten any.
                foreach (var f in files)
                {
                    string name = Path.GetFileNameWithoutExtension(f);
                    results.Add((f, tidy.Prepare((JObject)ContentJson.Parse(File.ReadAllText(f)), Prefix(name)), name));
                }
                tidy.Apply();
                // Materials go out before the files that may name them, so an interruption between
                // the two leaves unused materials rather than names without a file.
                library.WriteNew();
                // Parsing ignores comments, so the header is replaced on each run instead of
                // piling up. Forward slashes keep its text the same on every platform.
                foreach (var (f, json, _) in results) File.WriteAllText(f, ContentJson.Write(json, Header(Path.GetRelativePath(root, f).Replace('\\', '/'))));
                Console.WriteLine($"tidied {results.Count} file(s); {library.NewNames.Count} new material(s): {string.Join(", ", library.NewNames)}");
                return 0;
            }
            case "build":
            case "check":
            {
                bool check = args[0] == "check";
                int differ = 0;
                foreach (var (path, text) in StageLayouts.RenderAll(new MaterialLibrary(materialsDir)))
                {
                    string full = Path.Combine(root, path);
                    // The match is exact, line endings included, and a missing file counts as
                    // different.
                    bool same = File.Exists(full) && File.ReadAllText(full) == text;
                    if (same) continue;
                    if (check)
                    {
                        Console.Error.WriteLine($"{path}: differs from its layout (run: dotnet run --project tools/StageTool -- build)");
                        // Only check counts, so build returns 0 even after writing files.
                        differ++;
                    }
                    else
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                        File.WriteAllText(full, text);
                        Console.WriteLine($"wrote {path}");
                    }
                }
                return differ == 0 ? 0 : 1;
            }
            default:
                Console.Error.WriteLine($"unknown command \"{args[0]}\"; expected tidy, build or check");
                return 2;
        }
    }

    /// <summary>The prefix of new material names made for a template's own materials.</summary>
    public static string Prefix(string templateName) => templateName switch
    {
        "StrainghtCity" => "City",
        "SimpleFloor" => "Floor",
        "Clouds" => "Cloud",
        _ => templateName,
    };

    /// <summary>
    /// The lines carry no comment marks, because ContentJson.Write puts them in front.
    /// </summary>
    public static string[] Header(string file) =>
    [
        "Materials are shared by name (content/materials/); default values are left out. Re-tidy after an edit with:",
        $"dotnet run --project tools/StageTool -- tidy {file}",
    ];
}
