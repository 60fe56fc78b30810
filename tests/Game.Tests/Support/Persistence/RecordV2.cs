namespace TumbleDash.Game.Tests.Support;

/// <summary>The same record a version later: one field gone, one added.</summary>
public sealed class RecordV2
{
    public int coins;
    public float speed;
    public bool sound;
    public string nick = "";
    public string? team = "none";
    public List<int> medals = new();
    public DateTime lastPlayed;
    public int skin = 3;
}
