/*
 * Holds a two-field record that starts at level 1, not zero.
 */
namespace TumbleDash.Game.Tests.Support;

public sealed class Progress
{
    public int level = 1;
    public string nick = "";
}
