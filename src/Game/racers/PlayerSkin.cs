using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Racers;

/// <summary>Shows the racer's chosen head item and body material.</summary>
public sealed class PlayerSkin : Behaviour
{
    public const string METALLIC_PROPERTY = "_Metallic";

    /// <summary>One entry per head skin index; an entry may be empty (that head skin has no object).</summary>
    public List<GameObject?> m_ListHeadSkinObj = new();
    /// <summary>The parts of the racer's body mesh; their material is the body skin.</summary>
    public MeshRenderer[] m_Mesh = [];

    public float m_CurentMetallicValue;
    public float m_DefaultMetallicValue;
    public float m_MaxMetallicValue;
    public float m_RatioValue;
    public bool m_IncreaseValue;

    private MaterialPropertyBlock? m_Block;

    /// <summary>The body mesh's current material.</summary>
    public Material? skinMat => m_Mesh.Length > 0 ? m_Mesh[0].SharedMaterial : null;

    public void SetSkin(SkinType skinType, int skinIndex)
    {
        switch (skinType)
        {
            case SkinType.Body:
            {
                var mats = Pool.Get<ShopConfig>().listSkinbodyMat;
                // An index no list holds (a damaged record the load did not bound) wears the first skin, not a crash.
                if ((uint)skinIndex >= (uint)mats.Count)
                {
                    Log.Warning($"body skin {skinIndex} does not exist ({mats.Count} in the shop); wearing skin 0");
                    skinIndex = 0;
                    if (mats.Count == 0) break;
                }
                var mat = mats[skinIndex]
                    ?? throw new InvalidOperationException($"body skin {skinIndex} has no material in the shop configuration");
                for (int i = 0; i < m_Mesh.Length; i++) m_Mesh[i].SharedMaterial = mat;
                break;
            }
            case SkinType.Head:
            {
                OnDisableHeadSkin();
                if ((uint)skinIndex >= (uint)m_ListHeadSkinObj.Count)
                {
                    Log.Warning($"head skin {skinIndex} does not exist ({m_ListHeadSkinObj.Count} on the racer); wearing skin 0");
                    skinIndex = 0;
                    if (m_ListHeadSkinObj.Count == 0) break;
                }
                var head = m_ListHeadSkinObj[skinIndex];
                head?.SetActive(true);
                break;
            }
        }
    }

    /// <summary>Hides every head item.</summary>
    public void OnDisableHeadSkin()
    {
        for (int i = 0; i < m_ListHeadSkinObj.Count; i++) m_ListHeadSkinObj[i]?.SetActive(false);
    }

    /// <summary>
    /// One step of the metallic blink between the default and the maximum value. The value goes on the racer's own
    /// renderers (a property block), so the shared body material of other racers keeps its look.
    /// </summary>
    public void BlinkColor(float deltaTime)
    {
        float step = m_RatioValue * deltaTime;
        if (m_IncreaseValue)
        {
            m_CurentMetallicValue += step;
            if (m_CurentMetallicValue >= m_MaxMetallicValue) m_IncreaseValue = false;
        }
        else
        {
            m_CurentMetallicValue -= step;
            if (m_CurentMetallicValue <= m_DefaultMetallicValue) m_IncreaseValue = true;
        }
        m_Block ??= new MaterialPropertyBlock();
        m_Block.SetFloat(METALLIC_PROPERTY, m_CurentMetallicValue);
        for (int i = 0; i < m_Mesh.Length; i++) m_Mesh[i].PropertyBlock = m_Block;
    }
}
