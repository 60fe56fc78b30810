/*
 * Checks that an effect template written as JSON ends up as working particle and trail components.
 * The test writes the file into a temporary directory, loads a content registry from it and
 * instantiates the template inside a runtime. It then reads fields back and steps frames to see
 * the particles appear.
 */
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Effects;

namespace TumbleDash.Engine.Tests.Effects;

[Collection("engine")]
public sealed class EffectsContentTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps runs at the same time out of each other's files.
    /// </summary>
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "td-fx-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory is missing if the test failed before creating it, and deleting it would
        // then throw.
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    [Fact]
    public void An_effect_template_sets_ranges_bursts_gradients_curves_and_trail_fields_from_content()
    {
        Directory.CreateDirectory(Path.Combine(m_Root, "templates"));
        File.WriteAllText(Path.Combine(m_Root, "templates", "CoinBurst.json"), """
            { "components": [
                { "type": "ParticleSystem", "fields": {
                    "PlayOnAwake": false, "Loop": false, "Duration": 1, "RateOverTime": 0, "MaxParticles": 64,
                    "StartLifetime": { "Min": 0.5, "Max": 0.75 }, "StartColor": { "Min": "#FFD700", "Max": "#FFA500" },
                    "Bursts": [ { "Time": 0, "Count": 12 } ], "Shape": "Sphere", "Blend": "Additive",
                    "ColorOverLifetime": { "Keys": [ { "Time": 1, "Color": [1, 1, 1, 0] }, { "Time": 0, "Color": [1, 1, 1, 1] } ] },
                    "SizeOverLifetime": { "Keys": [ { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 0 } ] } } },
                { "type": "TrailRenderer", "fields": { "Lifetime": 0.4, "StartWidth": 0.2,
                    "Colors": { "Keys": [ { "Time": 0, "Color": "#00FFFF" } ] } } } ] }
            """);
        var content = ContentRegistry.Load(m_Root, typeof(EffectsContentTests).Assembly);
        using var rt = EffectsRuntime.Create();
        var go = content.GetTemplate("CoinBurst").Instantiate();
        var ps = go.GetComponent<ParticleSystem>()!;
        Assert.Equal(64, ps.MaxParticles);
        Assert.Equal(new MinMax(0.5f, 0.75f), ps.StartLifetime);
        // The file lists the key at time 1 first; alpha falls from 1 to 0, so halfway it is 0.5.
        Assert.Equal(0.5f, ps.ColorOverLifetime!.Evaluate(0.5f).A, 5); // keys sorted by time
        Assert.Equal(0.25f, ps.SizeOverLifetime!.Evaluate(0.75f), 5);
        rt.StepFrame(0.125f);
        Assert.Equal(0, ps.ParticleCount); // not set to play on awake
        ps.Play();
        rt.StepFrame(0.125f);
        // The rate is 0, so all 12 come from the burst at time 0, and the shortest lifetime of 0.5
        // s outlasts the 0.125 s step.
        Assert.Equal(12, ps.ParticleCount);

        var trail = go.GetComponent<TrailRenderer>()!;
        Assert.Equal(0.4f, trail.Lifetime);
        // A gradient with a single key gives that colour at other times too.
        Assert.Equal(new Color(0f, 1f, 1f), trail.Colors.Evaluate(0.3f));
    }
}
