using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;

namespace TumbleDash.Game.Racers;

/// <summary>
/// The racer's particle effects: victory, start cloud and dash trail, and where the template has them the dust puff
/// of a landing after a trampoline throw and the flash of stepping on a dash pad (raised for the player's racer only).
/// </summary>
public sealed class PlayerEffect : Behaviour
{
    public ParticleSystem effectVicrory = null!;
    public ParticleSystem effectCloud = null!;
    public ParticleSystem effectRun = null!;
    public ParticleSystem? effectLand;
    public ParticleSystem? effectDashFlash;

    // Scratch for the search below, one per thread: runs on other threads may clear trails at the same time.
    [ThreadStatic] private static List<TrailRenderer>? s_Trails;

    /// <summary>Stops all three effects.</summary>
    public void OnReset()
    {
        effectVicrory.Stop();
        effectCloud.Stop();
        effectRun.Stop();
        effectLand?.Stop();
        effectDashFlash?.Stop();
    }

    /// <summary>Clears every trail below <paramref name="root"/>, inactive ones included.</summary>
    public static void ClearTrails(Transform root)
    {
        var trails = s_Trails ??= new List<TrailRenderer>();
        trails.Clear();
        root.GameObject.GetComponentsInChildren(trails, includeInactive: true);
        for (int i = 0; i < trails.Count; i++) trails[i].Clear();
        trails.Clear();
    }
}
