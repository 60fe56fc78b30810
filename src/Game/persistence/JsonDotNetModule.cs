using Newtonsoft.Json;
using TumbleDash.Engine.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.Persistence;

/// <summary>
/// The JSON service in use, with the library's default settings: compact text, public fields in declaration order,
/// unknown keys ignored, fields missing from the text left at their initial values.
/// </summary>
public sealed class JsonDotNetModule : IJsonService
{
    public string ToJson(object obj) => JsonConvert.SerializeObject(obj);

    public T? FromJson<T>(string json) => JsonConvert.DeserializeObject<T>(json);

    private static int s_WarmUpStarted;

    /// <summary>
    /// Once per process, writes and reads back fresh records of the kinds the game saves on a below-normal background
    /// thread, so that the library's first-use work (its description of each record type and the code of its writer
    /// and reader) is done before the first save instead of in that frame (the first result screen took 20-25 ms
    /// for it). Only new instances made here are touched: no game state is read or written. Returns the thread, or
    /// null when it had already started.
    /// </summary>
    public static Thread? WarmUpInBackground()
    {
        if (Interlocked.Exchange(ref s_WarmUpStarted, 1) == 1) return null;
        var thread = new Thread(static () =>
        {
            try
            {
                var json = new JsonDotNetModule();
                json.FromJson<PlayerSecret>(json.ToJson(new PlayerSecret()));
                json.FromJson<ServiceData>(json.ToJson(new ServiceData()));
            }
            catch (Exception ex) // a warm-up that fails only leaves the work to the first save, which reports its own errors
            {
                Log.Warning($"JSON warm-up: {ex.GetType().Name}: {ex.Message}");
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "json warm-up",
        };
        thread.Start();
        return thread;
    }
}
