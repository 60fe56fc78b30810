using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Course;

/// <summary>
/// The base of every moving hazard on a course. Speeds and directions come from the level's seeded generator, so
/// a level always plays the same; navigation blockers are switched at random to vary the computer racers' paths;
/// parts the player's racer has passed turn see-through so they never hide it from the following camera.
/// </summary>
public abstract class BaseObstacle : BaseComponent
{
    /// <summary>Set on the template: the obstacle takes part in the see-through swap.</summary>
    public bool m_IsCheckXray;

    /// <summary>The level's generator (the race record's), shared by every obstacle in initialisation order.</summary>
    public Random? radSeed;

    /// <summary>
    /// Set on the template: the obstacle's navigation blockers, each switched on with probability one half at
    /// every initialisation. Any switchable behaviour serves; the navigation layer's blocker is the intended one.
    /// </summary>
    public List<Behaviour> m_listNavMeshObs = new();

    /// <summary>Every mesh renderer below the obstacle, captured once per pooled object.</summary>
    public MeshRenderer[] m_ReshRenderers = [];

    /// <summary>The captured renderers' own materials, parallel to <see cref="m_ReshRenderers"/>.</summary>
    public Material[] m_InitialMaterials = [];

    public Material? m_XRaymat;
    public bool m_IsInit;

    public override void OnInit()
    {
        base.OnInit();
        radSeed = m_Game!.Seed();
        SwitchNavMeshObstacles();
        if (!m_IsCheckXray) return;
        if (!m_IsInit)
        {
            m_IsInit = true;
            m_XRaymat = Pool.Get<GameConfig>().xRayMat;
            CaptureRenderers();
        }
        ResetMat();
    }

    /// <summary>Every blocker on with probability one half, drawn from the unseeded source so paths vary per play.</summary>
    protected virtual void SwitchNavMeshObstacles()
    {
        for (int i = 0; i < m_listNavMeshObs.Count; i++)
        {
            var blocker = m_listNavMeshObs[i];
            if (blocker != null) blocker.Enabled = EngineRandom.Range(0, 2) == 0;
        }
    }

    private void CaptureRenderers()
    {
        // Each renderer keeps its own initial material, so two renderers on one object are fine.
        m_ReshRenderers = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        m_InitialMaterials = new Material[m_ReshRenderers.Length];
        for (int i = 0; i < m_ReshRenderers.Length; i++) m_InitialMaterials[i] = m_ReshRenderers[i].SharedMaterial;
    }

    /// <summary>Every part of the obstacle that the racer at <paramref name="posZMainPlayer"/> has passed turns see-through for the rest of the level.</summary>
    public override void CheckXRay(float posZMainPlayer)
    {
        if (!m_IsCheckXray) return;
        for (int i = 0; i < m_ReshRenderers.Length; i++)
        {
            var r = m_ReshRenderers[i];
            if (r.Transform.Position.Z < posZMainPlayer) SeObstXRayMat(r);
        }
    }

    /// <summary>Gives every captured renderer back its initial material.</summary>
    public void ResetMat()
    {
        for (int i = 0; i < m_ReshRenderers.Length; i++) m_ReshRenderers[i].SharedMaterial = m_InitialMaterials[i];
    }

    /// <summary>Gives <paramref name="mesh"/> the see-through material (nothing when none is configured).</summary>
    public void SeObstXRayMat(MeshRenderer mesh)
    {
        if (m_XRaymat != null) mesh.SharedMaterial = m_XRaymat;
    }
}
