using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Core;

/// <summary>The game scene played headless for a few frames over a fresh preference store.</summary>
public abstract class GameSceneTestBase : HubTestBase
{
    private readonly TempPrefs m_Prefs;

    protected GameSceneTestBase()
    {
        m_Prefs = new TempPrefs("td-scene-");
    }

    public override void Dispose()
    {
        m_Prefs.Dispose();
        ContentRegistry.Current = null;
        base.Dispose();
    }

    /// <summary>Runs <paramref name="test"/> with a scripted pointer as the input, then puts the input back.</summary>
    protected static void WithPointer(Action<ScriptedPointer> test)
    {
        var pointer = new ScriptedPointer { Position = new System.Numerics.Vector2(270, 600) };
        var old = Input.Source;
        Input.Source = pointer;
        Input.Reset();
        try { test(pointer); }
        finally
        {
            Input.Source = old;
            Input.Reset();
        }
    }

    protected void Play(string root, int frames)
    {
        var content = ContentRegistry.Load(root, typeof(EventController).Assembly);
        ContentRegistry.Current = content;
        // Consent was given on an earlier run: the game scene starts at once.
        TumbleDash.Engine.Prefs.PlayerPrefs.SetInt(TumbleDash.Game.Ads.ConsentMock.IS_ACCEPT_CONSENT, 1);
        Load(content.GetScene("game").Build, "game");
        Rt.StepFrames(frames);
    }
}
