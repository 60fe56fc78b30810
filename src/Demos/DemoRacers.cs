using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Ragdoll;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Racers;

namespace TumbleDash.Demos;

/// <summary>The demos' racers: the game's racer (content template racers/Racer) in a colour of its own.</summary>
internal static class DemoRacers
{
    public const string TEMPLATE = "racers/Racer";

    /// <summary>A racer standing at <paramref name="feet"/>, its body painted <paramref name="color"/>, bracelets off.</summary>
    public static RagdollRunner Racer(string name, Vector3 feet, Color color, int layer, int obstacleMask)
    {
        var content = ContentRegistry.Current ?? throw new InvalidOperationException("the demos need the game content loaded");
        var runner = RagdollRunner.FromTemplate(content.GetTemplate(TEMPLATE), name, feet, layer, obstacleMask);
        var body = new Material(name, color) { Gloss = 0.35f };
        if (runner.Model.GameObject.GetComponent<PlayerSkin>() is { } skin)
            foreach (var r in skin.m_Mesh) r.SharedMaterial = body;
        // The race shows bracelets only when they are on; a demo racer runs without.
        foreach (var holder in new[] { "Bracelet.L", "Bracelet.R" })
            runner.Model.FindDeep(holder)?.GameObject.SetActive(false);
        return runner;
    }
}
