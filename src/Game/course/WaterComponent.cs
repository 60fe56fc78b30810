/*
 * Pushes the look set in the public fields to a list of renderers through one property block.
 * OnInit does this once per initialisation, and OnUpdate repeats it only when running in the
 * editor, so elsewhere a field changed later is not applied by this class until OnInit runs again.
 * Both go through Apply, which first fills the block with SetUpPropertyBlock and then hands it to
 * the renderers. SetUpPropertyBlock touches no renderer, so it can also fill a block owned by a
 * caller.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Game.Course;

/// <summary>
/// A water surface: its colours, textures, tiling, flow and depth look, written into one property block that every
/// water renderer shares. In the authoring tool the block is rebuilt every frame so edited values show at once.
/// </summary>
public sealed class WaterComponent : BaseComponent
{
    public const string WATER_COLOR = "_WaterColor", BORDER_COLOR = "_BorderColor", TILING = "_Tiling",
        DIST_TILING = "_DistTiling", MOVE_DIRECTION = "_MoveDirection", WATER_TEX = "_WaterTex", DIST_TEX = "_DistTex",
        TEXTURE_VISIBILITY = "_TextureVisibility", WATER_HEIGHT = "_WaterHeight", WATER_DEEP = "_WaterDeep",
        WATER_DEPTH = "_WaterDepth", WATER_MIN_ALPHA = "_WaterMinAlpha", BORDER_WIDTH = "_BorderWidth";

    /// <summary>
    /// Null entries are allowed and skipped; with an empty list the block is still filled.
    /// </summary>
    public List<MeshRenderer> waterRenderers = new();
    public Color waterColor = new(0.2f, 0.6f, 0.85f, 0.9f);
    public TextureKind waterTex = TextureKind.None;
    public Vector2 waterTile = Vector2.One;
    public float textureVisibility = 0.5f;
    public TextureKind distortionTex = TextureKind.None;
    public Vector2 distortionTile = Vector2.One;
    public float waterHeight = 0.1f;
    public float waterDeep = 0.5f;
    public float waterDepthParam = 4f;
    public float waterMinAlpha = 0.6f;
    public Color borderColor = Color.White;
    public float borderWidth = 0.5f;
    public Vector2 moveDirection = new(0f, 0.1f);

    /// <summary>
    /// Reused by every Apply and not cleared in between, so a property that is not rewritten is
    /// left as it was.
    /// </summary>
    private readonly MaterialPropertyBlock m_Block = new();

    /// <summary>The block this component applies to its renderers.</summary>
    public MaterialPropertyBlock PropertyBlock => m_Block;

    public override void OnInit()
    {
        base.OnInit();
        Apply();
    }

    public override void OnUpdate(float deltaTime)
    {
        if (Application.IsEditor) Apply();
    }

    public override void OnDestroyObject()
    {
    }

    /// <summary>Writes every water property into <paramref name="block"/>.</summary>
    public void SetUpPropertyBlock(MaterialPropertyBlock block)
    {
        block.SetColor(WATER_COLOR, waterColor);
        block.SetColor(BORDER_COLOR, borderColor);
        block.SetVector(TILING, new Vector4(waterTile.X, waterTile.Y, 0f, 0f));
        block.SetVector(DIST_TILING, new Vector4(distortionTile.X, distortionTile.Y, 0f, 0f));
        // The 2D flow lies in the ground plane, so its Y goes into the vector's Z: the default (0,
        // 0.1) becomes (0, 0, 0.1, 0).
        block.SetVector(MOVE_DIRECTION, new Vector4(moveDirection.X, 0f, moveDirection.Y, 0f));
        // None writes nothing, which leaves the block's texture entry as it was.
        if (waterTex != TextureKind.None) block.SetTexture(WATER_TEX, waterTex);
        if (distortionTex != TextureKind.None) block.SetTexture(DIST_TEX, distortionTex);
        block.SetFloat(TEXTURE_VISIBILITY, textureVisibility);
        block.SetFloat(WATER_HEIGHT, waterHeight);
        block.SetFloat(WATER_DEEP, waterDeep);
        block.SetFloat(WATER_DEPTH, waterDepthParam);
        block.SetFloat(WATER_MIN_ALPHA, waterMinAlpha);
        block.SetFloat(BORDER_WIDTH, borderWidth);
    }

    private void Apply()
    {
        SetUpPropertyBlock(m_Block);
        for (int i = 0; i < waterRenderers.Count; i++)
            if (waterRenderers[i] != null) waterRenderers[i].SetPropertyBlock(m_Block);
    }
}
