/*
 * Starts each field it shares with RecordV2 at a different value, so a carried-over value can be
 * told from a default.
 */
namespace TumbleDash.Game.Tests.Support;

public sealed class RecordV1
{
    public int coins = 10;
    public float speed = 1.5f;
    public bool sound = true;
    public string nick = "racer";
    public string? team;
    public List<int> medals = new() { 1, 2 };
    public DateTime lastPlayed = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    public string obsolete = "old";
}
