namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Race;

/// <summary>Analytics that writes down what the race reports.</summary>
public sealed class RecordingAnalytics : IRaceAnalytics
{
    // Room for every event of a test, so recording them allocates nothing during a measured run.
    public readonly List<string> Events = new(4096);
    public void SetUserProperty(string name, string property) => Events.Add(name + "=" + property);
    public void PushEventLost() => Events.Add("lost");
    public void PushEventWin(int time) => Events.Add("win");
}
