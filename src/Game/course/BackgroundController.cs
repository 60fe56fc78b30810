using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// The course's colours: once a level is set up it picks the sky, obstacle and ground colours from the colour
/// schemes (each scheme at most once per level, two schemes never), and every frame it scrolls the dash pads' arrows
/// one full repeat per second. The materials are shared, so one change recolours every object that uses them.
/// </summary>
public sealed class BackgroundController : Behaviour, IController, IEventListener, IEventAwake, IEventUpdate
{
    /// <summary>Schemes never drawn at random for the sky or the obstacles (they may still be listed for the ground).</summary>
    public static readonly int[] EXCLUDED_PRESETS = [7, 29];

    public static readonly string ColorID = Material.ColorProperty;
    public static readonly string ColorMinID = "_ColorMin";
    public static readonly string ColorMaxID = "_ColorMax";
    public static readonly string MainTexID = Material.MainTextureProperty;

    public ColorConfig? m_ColorConfig;
    public Game? m_Game;

    /// <summary>Scheme indices already used this level.</summary>
    public readonly List<int> m_ListColorIndexUsed = new();

    /// <summary>The scheme indices the ground may take (set in the scene).</summary>
    public List<int> m_ListColorGround = new();

    public float m_DashOffsetValue;
    public Vector2 m_DashOffesetPos;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_ColorConfig = Pool.Get<ColorConfig>();
        m_Game = Pool.Get<Game>();
        m_DashOffsetValue = 0f;
        m_DashOffesetPos = Vector2.Zero;
        // The sky drawn behind the scene is the configuration's sky material.
        if (m_ColorConfig.skyMat != null) RenderWorld.SkyMaterial = m_ColorConfig.skyMat;
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.GAME_INIT_DONE) SetColor();
    }

    public void BehaviourUpdate(float deltaTime)
    {
        m_DashOffsetValue -= deltaTime;
        if (m_DashOffsetValue <= -1f) m_DashOffsetValue = 0f;
        m_DashOffesetPos = new Vector2(m_DashOffsetValue, 0f);
        m_ColorConfig!.dashMat?.SetTextureOffset(MainTexID, m_DashOffesetPos);
    }

    /// <summary>The level's colours: sky, then obstacles, then ground, then the stage's ground materials.</summary>
    public void SetColor()
    {
        var config = m_ColorConfig!;
        var game = m_Game!;

        m_ListColorIndexUsed.Clear();
        m_ListColorIndexUsed.AddRange(EXCLUDED_PRESETS);

        if (game.isRandomSkyColor || game.isRandomAllColor)
        {
            var sky = GetIndexColor();
            Log.Info($"level colours: sky scheme {m_ListColorIndexUsed[^1]}");
            config.skyMat?.SetColor(ColorMinID, sky.sky);
            config.skyMat?.SetColor(ColorMaxID, sky.dark);
        }
        else
        {
            config.skyMat?.SetColor(ColorMinID, config.skyColorDefault);
            config.skyMat?.SetColor(ColorMaxID, config.skyColorDefault);
        }
        // Far scenery fades into the horizon's colour rather than into a fixed blue.
        if (config.skyMat != null) RenderWorld.FogColor = Color.Lerp(config.skyMat.GetColor(ColorMaxID), config.skyMat.GetColor(ColorMinID), 0.35f);

        for (int i = 0; i < config.listObsMats.Count; i++)
        {
            var mat = config.listObsMats[i];
            if (game.isRandomAllColor)
            {
                var preset = GetIndexColor();
                mat?.SetColor(ColorID, preset.cloud);
            }
            else if (i < config.listObsColorDefault.Count) mat?.SetColor(ColorID, config.listObsColorDefault[i]);
        }

        bool randomGround = game.isRandomGroundColor || game.isRandomAllColor;
        if (randomGround)
        {
            if (m_ListColorGround.Count == 0)
                throw new InvalidOperationException("BackgroundController.m_ListColorGround is empty but the ground colours are randomised.");
            var ground = config.GetColor(m_ListColorGround[EngineRandom.Range(0, m_ListColorGround.Count)]);
            if (config.groundRandomMats.Length > 0) config.groundRandomMats[0]?.SetColor(ColorID, ground.dark);
            if (config.groundRandomMats.Length > 1) config.groundRandomMats[1]?.SetColor(ColorID, ground.edge);
        }
        game.stageManager?.SetGroundMats(randomGround, config.groundRandomMats);
    }

    /// <summary>A scheme not used yet this level, drawn at random and marked used.</summary>
    public ColorPreset GetIndexColor()
    {
        int index = m_ColorConfig!.GetIndexRandomColor(m_ListColorIndexUsed);
        m_ListColorIndexUsed.Add(index);
        return m_ColorConfig.GetColor(index);
    }
}
