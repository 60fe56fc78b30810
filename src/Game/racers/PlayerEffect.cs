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

    private static readonly List<TrailRenderer> s_Trails = new();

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
        s_Trails.Clear();
        root.GameObject.GetComponentsInChildren(s_Trails, includeInactive: true);
        for (int i = 0; i < s_Trails.Count; i++) s_Trails[i].Clear();
        s_Trails.Clear();
    }
}
