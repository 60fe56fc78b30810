/*
 * Spawns the player and computer racer from the game's own content and checks that their
 * references, layer masks and skins are wired, then lets one run, be knocked down and get up. The
 * constructor loads the content and lays the floor; Take then does the spawner's work for each
 * test. Because racers come from real templates, a broken link in the content shows up here and
 * not only in a race.
 */
using System.Numerics;
using TumbleDash.Engine.Content;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;
using TumbleDash.Game.Racers;

namespace TumbleDash.Game.Tests.Racers;

/// <summary>The racer templates of the game's content, taken from their pools and raced on a floor.</summary>
public sealed class RacerTemplateTests : RacerTestBase
{
    private readonly ContentRegistry m_Content;
    private readonly ShopConfig m_Shop;

    /// <summary>
    /// Layer names are reset before the content loads and looked up only afterwards. The shop goes
    /// into Pool before any racer is taken, and the floor must lie on "Ground", the layer in the
    /// racers' ground mask, to count as floor.
    /// </summary>
    public RacerTemplateTests()
    {
        Layers.ResetNames();
        m_Content = ContentRegistry.Load(Repo.Content, typeof(EventController).Assembly);
        m_Shop = m_Content.GetAsset<ShopConfig>("ShopConfig");
        Pool.Set(m_Shop);
        var floor = Floor(size: 200f);
        floor.Layer = Layers.NameToLayer("Ground");
    }

    /// <summary>
    /// Takes a racer from its pool and readies it in the order a spawn needs: position, flags,
    /// stats, target and registration in G all come before OnInit, which reads the starting
    /// position. The target lies 50 units ahead of the spawn point.
    /// </summary>
    private T Take<T>(string path, Vector3 pos, bool isMain) where T : BasePlayer
    {
        var go = Rt.Pools.Take(m_Content.GetTemplate(path), null);
        go.Transform.Position = pos;
        var racer = go.GetComponent<T>()!;
        Assert.NotNull(racer);
        racer.isMainPlayer = isMain;
        racer.id = go.InstanceId;
        racer.OnUpdateTalent(4f, 8f, 3f, 1f);
        racer.posZTarget = pos.Z + 50f;
        if (racer is MainPlayer mp) { G.mainPlayer = mp; G.mainTrans = mp.playerTrans; }
        G.listBasePlayer.Add(racer);
        racer.OnInit();
        return racer;
    }

    [Theory]
    [InlineData("racers/MainPlayer", true)]
    [InlineData("racers/AIPlayer", false)]
    public void A_racer_template_carries_every_part_the_racer_needs_and_the_shops_skins(string path, bool isMain)
    {
        BasePlayer racer = isMain ? Take<MainPlayer>(path, Vector3.Zero, true) : Take<AIPlayer>(path, Vector3.Zero, false);
        Assert.Same(racer.GameObject, racer.obj);
        Assert.Same(racer.Transform, racer.trans);
        Assert.Same(racer.trans, racer.playerTrans.Parent);
        Assert.NotNull(racer.animator.Controller);
        Assert.Same(racer.GetComponent<Rigidbody>(), racer.rigidbody);
        Assert.Equal(Layers.GetMask("Obstacle"), (int)racer.m_LayerMaskObstacle);
        Assert.Equal(Layers.GetMask("Ground"), (int)racer.m_LayerMaskGround);
        Assert.Equal(0, (int)racer.m_LayerMaskNothing);
        Assert.Equal(isMain, racer.m_TransArrow != null);
        if (isMain) Assert.True(racer.m_TransArrow!.GameObject.ActiveInHierarchy, "the arrow shows after a reset");

        var skin = racer.m_PlayerSkin!;
        Assert.Equal(m_Shop.listItemSkinHeadConfig.Count, skin.m_ListHeadSkinObj.Count);
        Assert.True(skin.m_Mesh.Length >= 10, "the body is made of its parts");
        Assert.Equal(2, racer.m_Bracelet.Length);
        // Each of the two holders has one child per bracelet in the shop, so a shop index is also
        // a child index; the check with index 3 below relies on that.
        Assert.All(racer.m_Bracelet, h => Assert.Equal(m_Shop.listItemBraceletConfig.Count, h.ChildCount));

        for (int i = 0; i < m_Shop.listItemSkinHeadConfig.Count; i++)
        {
            racer.SetSkin(SkinType.Head, i);
            // Index 0 is the choice without a head item, so nothing shows; every later index shows
            // exactly one object.
            Assert.Equal(i == 0 ? 0 : 1, skin.m_ListHeadSkinObj.Count(h => h != null && h.ActiveSelf));
        }
        for (int i = 0; i < m_Shop.listSkinbodyMat.Count; i++)
        {
            racer.SetSkin(SkinType.Body, i);
            Assert.Same(m_Shop.listSkinbodyMat[i], skin.skinMat);
        }
        G.isHaveBracelet = true;
        racer.SetSkin(SkinType.Bracelet, 3);
        Assert.All(racer.m_Bracelet, h => Assert.True(h.GetChild(3).GameObject.ActiveSelf));
    }

    [Fact]
    public void A_player_from_the_template_runs_is_knocked_over_by_an_obstacle_and_gets_up()
    {
        G.gameState = GameState.Playing;
        var p = Take<MainPlayer>("racers/MainPlayer", new Vector3(0, 0.05f, 0), true);
        Step(30);
        Assert.False(p.m_IsDrop, "the racer stands on the floor");
        p.OnStart(new Vector3(0, 0, 50));
        p.isClickDown = true;
        for (int i = 0; i < 60; i++)
        {
            // Renewed each frame because the racer runs away from its target: a point kept 5 units
            // behind the body holds it on a straight course along +z.
            p.targetPos = p.playerTrans.Position - new Vector3(0, 0, 5);
            p.OnUpdate(Dt);
            p.OnFixedUpdate(Dt);
            Step();
        }
        Assert.True(p.trans.Position.Z > 4f, $"ran to z {p.trans.Position.Z}");
        Assert.True(p.trans.Position.Y > -0.1f && p.trans.Position.Y < 0.2f, $"on the floor at y {p.trans.Position.Y}");
        Assert.Equal(1f, p.animator.GetFloat(BasePlayer.RunSpeed));

        p.isClickDown = false;
        // The wall is put on "Obstacle", the layer in the racer's obstacle mask, and moved to 1.2
        // units left of wherever the run ended.
        var wall = SweptWall(6f, p.trans.Position.Z, Layers.NameToLayer("Obstacle"));
        wall.Transform.Position = new Vector3(p.trans.Position.X - 1.2f, 0.6f, p.trans.Position.Z);
        bool fell = false, up = false;
        for (int i = 0; i < 60 * 15 && !up; i++)
        {
            p.OnUpdate(Dt);
            p.OnFixedUpdate(Dt);
            Step();
            // Latches the fall, because isFall is false both before the hit and after getting up;
            // without it the loop would stop on its first frame.
            fell |= p.isFall;
            up = fell && !p.isFall;
        }
        Assert.True(fell, "the obstacle knocks the racer over through the template's wiring");
        Assert.True(up, "and it gets up again");
        Assert.Single(Events, e => e.Name == EventList.GamePlay.GAME_MAIN_PLAYER_FALL);
    }
}
