using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Game.Course;

/// <summary>
/// A stage's ground: swaps its renderers between their own materials and a pair of alternative ones (the surface
/// and the edge). A renderer on an object tagged "Edge" takes the edge material, every other one the surface.
/// </summary>
public class GroundComponent : Behaviour
{
    public const string EDGE_TAG = "Edge";

    public bool m_IsInit;
    public bool m_IsUsingRandomMat;
    public MeshRenderer[] m_MeshArr = [];

    /// <summary>Each renderer's own material at the first initialisation, parallel to <see cref="m_MeshArr"/>.</summary>
    public Material[] m_GroundDefaultMats1 = [];

    public void OnInit()
    {
        if (m_IsInit) return;
        m_IsInit = true;
        m_MeshArr = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        m_GroundDefaultMats1 = new Material[m_MeshArr.Length];
        for (int i = 0; i < m_MeshArr.Length; i++) m_GroundDefaultMats1[i] = m_MeshArr[i].SharedMaterial;
    }

    /// <summary>Nothing when <paramref name="isRandom"/> is the current state; otherwise the alternative pair or the own materials.</summary>
    public void SetMats(bool isRandom, IReadOnlyList<Material?> materials)
    {
        if (isRandom == m_IsUsingRandomMat) return;
        m_IsUsingRandomMat = isRandom;
        for (int i = 0; i < m_MeshArr.Length; i++)
        {
            var r = m_MeshArr[i];
            Material m = m_GroundDefaultMats1[i];
            if (isRandom)
            {
                int slot = r.GameObject.CompareTag(EDGE_TAG) ? 1 : 0;
                if (slot < materials.Count && materials[slot] is { } alt) m = alt;
            }
            r.SharedMaterial = m;
        }
    }
}
