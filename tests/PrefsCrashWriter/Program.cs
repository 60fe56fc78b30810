using System.Globalization;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;

namespace TumbleDash.PrefsCrashWriter;

/// <summary>
/// Writes and saves preferences in a loop until it is killed. Every save holds one consistent generation: the
/// counter, a text and a float derived from it, and a set of keys whose count depends on it. The crash test reads
/// the file after each kill and checks that it is one complete generation. With "quit" first, it writes one value
/// through the application's preferences without saving and returns normally, so a test can see the quit save it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "quit") return WriteAndQuit(args[1]);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: PrefsCrashWriter [quit] DATA_DIR");
            return 2;
        }
        var store = PrefsStore.Open(args[0]);
        if (store.SetAsidePath != null)
        {
            Console.Error.WriteLine("unreadable preferences: " + store.SetAsidePath);
            return 3;
        }
        int generation = store.GetInt("generation", 0);
        Console.Out.WriteLine("ready " + generation.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        while (true)
        {
            generation++;
            Write(store, generation);
            if (!store.Save()) return 4;
            Console.Out.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }

    public const string QuitKey = "written.before.quit";

    private static int WriteAndQuit(string dataDir)
    {
        Application.DataDirectory = dataDir;
        PlayerPrefs.SetInt(QuitKey, PlayerPrefs.GetInt(QuitKey, 0) + 1);
        return 0;
    }

    /// <summary>The content of one generation (the test uses the same rule to check it).</summary>
    public static void Write(PrefsStore store, int generation)
    {
        store.SetInt("generation", generation);
        store.SetString("text", Text(generation));
        store.SetFloat("half", generation * 0.5f);
        // A key that changes kind every generation, and a varying number of keys so the file size changes.
        if (generation % 2 == 0) store.SetInt("shifting", generation);
        else store.SetString("shifting", Text(generation));
        int extra = generation % 7;
        for (int i = 0; i < 7; i++)
        {
            if (i < extra) store.SetString("extra." + i, Text(generation + i));
            else store.DeleteKey("extra." + i);
        }
    }

    public static string Text(int generation) => new string((char)('a' + generation % 26), 200 + generation % 300) + generation.ToString(CultureInfo.InvariantCulture);
}
