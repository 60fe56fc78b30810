/*
 * Checks how a renderer's final surface values come about from a shared material, an optional
 * property block and a material of its own. Renderer builds an object that uses a given material,
 * and Surface asks it for the resolved values. The tests change one source at a time and resolve
 * again, so they show which renderers a change reaches.
 */
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;

namespace TumbleDash.Engine.Tests.Effects;

[Collection("engine")]
public class MaterialPropertyTests
{
    /// <summary>
    /// Assigns SharedMaterial and not Material, so that renderers made from the same argument
    /// really share one object.
    /// </summary>
    private static MeshRenderer Renderer(Material m)
    {
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Resolves at the moment of the call; call it again after changing a material or block.
    /// </summary>
    private static SurfaceProperties Surface(MeshRenderer r)
    {
        r.ResolveSurface(out var s);
        return s;
    }

    [Fact]
    public void A_property_block_overrides_a_shared_material_for_its_renderer_only()
    {
        using var rt = new EngineRuntime(new ManualClock());
        // The offset and gloss set here are the values that the plain renderer must keep while the
        // other one has a block.
        var shared = new Material("shared", new Color(0.2f, 0.4f, 0.6f)) { Gloss = 0.1f, TextureOffset = new Vector2(0.25f, 0f) };
        var plain = Renderer(shared);
        var blocked = Renderer(shared);
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorProperty, Color.Red);
        block.SetColor(Material.EmissionProperty, new Color(0f, 0.5f, 0f));
        block.SetFloat(Material.MetallicProperty, 0.5f);
        block.SetMainTextureScaleOffset(new Vector2(2f, 2f), new Vector2(0.5f, 0.5f));
        blocked.SetPropertyBlock(block);

        var a = Surface(plain);
        var b = Surface(blocked);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), a.Color);
        Assert.Equal(Color.Black, a.Emission);
        Assert.Equal(0.1f, a.Gloss, 5);
        Assert.Equal(new Vector2(0.25f, 0f), a.TextureOffset);
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(new Color(0f, 0.5f, 0f), b.Emission);
        // Metallic adds to gloss in the resolved surface: the material's 0.1 plus the block's 0.5
        // gives 0.6.
        Assert.Equal(0.6f, b.Gloss, 5);
        Assert.Equal(new Vector2(0.5f, 0.5f), b.TextureOffset);
        Assert.Equal(new Vector2(2f, 2f), b.TextureScale);

        // Changing the shared material shows on every renderer using it, except where a block overrides.
        shared.Color = Color.Blue;
        shared.SetFloat(Material.MetallicProperty, 0.3f);
        shared.SetTextureOffset(Material.MainTextureProperty, new Vector2(0.75f, 0f));
        a = Surface(plain);
        b = Surface(blocked);
        Assert.Equal(Color.Blue, a.Color);
        // The plain renderer now has 0.1 + 0.3 = 0.4, while the blocked one stays at 0.6 because
        // its block still supplies metallic.
        Assert.Equal(0.4f, a.Gloss, 5);
        Assert.Equal(new Vector2(0.75f, 0f), a.TextureOffset);
        Assert.Equal(Color.Red, b.Color);
        Assert.Equal(0.6f, b.Gloss, 5);

        // Removing the block gives the renderer the shared values back.
        blocked.SetPropertyBlock(null);
        Assert.Equal(Color.Blue, Surface(blocked).Color);
        Assert.Equal(new Vector2(0.75f, 0f), Surface(blocked).TextureOffset);
    }

    [Fact]
    public void Named_properties_read_back_and_a_renderers_own_material_leaves_the_shared_one_alone()
    {
        using var rt = new EngineRuntime(new ManualClock());
        var shared = new Material("body", Color.White);
        shared.SetFloat("_Metallic", 0.25f);
        // Offset and scale are stored under the texture's name, and "_Detail" is a different name
        // from the main texture.
        shared.SetTextureOffset("_Detail", new Vector2(0.5f, 0.1f));
        shared.SetTextureScale("_Detail", new Vector2(3f, 3f));
        Assert.Equal(0.25f, shared.GetFloat("_Metallic"));
        Assert.Equal(new Vector2(0.5f, 0.1f), shared.GetTextureOffset("_Detail"));
        Assert.Equal(new Vector2(3f, 3f), shared.GetTextureScale("_Detail"));
        // Reading a float that was never set gives 0 and does not throw.
        Assert.Equal(0f, shared.GetFloat("_Missing"));

        var a = Renderer(shared);
        var b = Renderer(shared);
        a.Material.Color = Color.Green; // a copy of its own from here on
        Assert.Equal(Color.Green, Surface(a).Color);
        Assert.Equal(Color.White, Surface(b).Color);
        Assert.Equal(Color.White, shared.Color);
        // The copy starts with the shared material's named values, so "_Metallic" is still 0.25
        // there.
        Assert.Equal(0.25f, a.Material.GetFloat("_Metallic"));
    }

    [Fact]
    public void A_see_through_material_is_alpha_blended_at_its_opacity()
    {
        var m = Material.CreateSeeThrough(new Color(0.5f, 0.8f, 1f), 0.3f);
        Assert.Equal(BlendMode.Transparent, m.Blend);
        // The opacity argument becomes the alpha of the material's colour.
        Assert.Equal(0.3f, m.Color.A, 5);
        Assert.Equal(1f, Material.CreateSeeThrough(Color.White, 7f).Color.A); // opacity is kept within [0, 1]
    }
}
