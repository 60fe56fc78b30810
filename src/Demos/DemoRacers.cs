using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Racers;

namespace TumbleDash.Demos;

/// <summary>The demos' racers: the game's racer (content template racers/Player) with its rules, in a colour of its own.</summary>
internal static class DemoRacers
{
    public const string TEMPLATE = ScriptedRacer.TEMPLATE;

    /// <summary>A racer standing at <paramref name="feet"/>, its body painted <paramref name="color"/>.</summary>
    public static T Racer<T>(string name, Vector3 feet, Color color, int layer, int obstacleMask, int groundMask) where T : ScriptedRacer, new()
    {
        var content = ContentRegistry.Current ?? throw new InvalidOperationException("the demos need the game content loaded");
        var racer = ScriptedRacer.Spawn<T>(content.GetTemplate(TEMPLATE), name, feet, layer, obstacleMask, groundMask);
        var body = new Material(name, color) { Gloss = 0.35f };
        if (racer.m_PlayerSkin is { } skin)
            foreach (var r in skin.m_Mesh) r.SharedMaterial = body;
        return racer;
    }
}
