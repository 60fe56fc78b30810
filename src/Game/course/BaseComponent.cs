using TumbleDash.Engine.Core;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Course;

using Game = TumbleDash.Game.Race.Game;

/// <summary>
/// Anything placed on a course that the race initialises, updates and clears away: obstacles, rewards, the stage
/// itself with its doors, and some scenery. The spawner calls <see cref="OnInit"/>, the stage controller
/// <see cref="OnUpdate"/> and <see cref="CheckXRay"/> every frame, the race reset <see cref="OnDestroyObject"/>.
/// </summary>
public abstract class BaseComponent : Behaviour, ICourseTeardown
{
    /// <summary>The shared race record, taken from the pool on the first initialisation.</summary>
    public Game? m_Game;

    /// <summary>This component's own transform, looked up at initialisation.</summary>
    public Transform? m_Trans;

    /// <summary>The active state as last set through <see cref="SetActive"/>.</summary>
    public bool isActive;

    public virtual void OnInit()
    {
        m_Game ??= Pool.Get<Game>();
        m_Trans = Transform;
        SetActive(true);
    }

    public virtual void OnUpdate(float deltaTime)
    {
    }

    public virtual void CheckXRay(float posZMainPlayer)
    {
    }

    /// <summary>
    /// Returns the object to its template's pool. A course object that is a part of a stage instance (a coin
    /// laid out on the stage, a door row) has no pool of its own: it is switched off and stays with its stage,
    /// which goes back to its pool as a whole and switches its parts on again at its next initialisation.
    /// </summary>
    public virtual void OnDestroyObject()
    {
        if (IsPartOfStage())
        {
            SetActive(false);
            return;
        }
        PrefabHelper.Destroy(GameObject);
    }

    public void SetActive(bool active)
    {
        isActive = active;
        GameObject.SetActive(active);
    }

    /// <summary>True when a stage other than this component sits at or above this object.</summary>
    protected bool IsPartOfStage()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var stage = t.GameObject.GetComponent<StageManager>();
            if (stage != null) return !ReferenceEquals(stage, this);
        }
        return false;
    }
}
