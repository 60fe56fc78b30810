using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Services;
using TumbleDash.Game.UI;

namespace TumbleDash.Game.Tests.Support;

using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

/// <summary>
/// The game scene in small, built in code, as the race and screen fixtures both load it: the scene's groups with the
/// camera rig, then a hub carrying the services, the progress record over the given configuration, the game
/// controller, a stand-in level builder, the camera controller and the screens. A fixture adds its own controllers
/// with <see cref="Add{T}"/> after these, so the hub meets them in the same order on every build.
/// </summary>
public sealed class RaceScene
{
    public required GamePlayGroup Gameplay { get; init; }
    public required Camera Camera { get; init; }
    public required Transform Rig { get; init; }
    public required GameObject Hub { get; init; }
    public required ServicesController Services { get; init; }
    public required DataController Data { get; init; }
    public required GameController Game { get; init; }
    public required FakeSpawnController Spawner { get; init; }
    public required CameraController CameraCtl { get; init; }
    public required UIController UI { get; init; }

    /// <summary>
    /// Builds the scene; call it inside a scene load. Without <paramref name="shop"/> the shop holds only the four
    /// victory dances the result screen picks from.
    /// </summary>
    public static RaceScene Build(GameConfig config, ShopConfig? shop = null)
    {
        var groups = new GameObject("Groups");
        var gameplay = groups.AddComponent<GamePlayGroup>();
        var rig = new GameObject("CameraRig", groups.Transform);
        var camObj = new GameObject("Main Camera", rig.Transform) { Tag = "MainCamera" };
        gameplay.cameraTrans = rig.Transform;
        gameplay.mainCamera = camObj.AddComponent<Camera>();
        groups.AddComponent<UIGroup>();

        var hubGo = new GameObject("Hub");
        hubGo.AddComponent<EventController>().m_SceneRootObj = groups;
        T Child<T>(string name) where T : Component, new() => new GameObject(name, hubGo.Transform).AddComponent<T>();

        var services = Child<ServicesController>("Services");
        var data = Child<DataController>("Data");
        data.m_GameConfig = config;
        data.m_StageConfig = new StageConfig();
        data.m_ShopConfig = shop ?? new ShopConfig();
        if (shop == null) for (int i = 0; i < 4; i++) data.m_ShopConfig.listItemAnimVictoryConfig.Add(new ItemShopCofig());
        data.m_ColorConfig = new ColorConfig();
        return new RaceScene
        {
            Gameplay = gameplay,
            Camera = gameplay.mainCamera,
            Rig = rig.Transform,
            Hub = hubGo,
            Services = services,
            Data = data,
            Game = Child<GameController>("Game"),
            Spawner = Child<FakeSpawnController>("Spawn"),
            CameraCtl = Child<CameraController>("Camera"),
            UI = Child<UIController>("UI"),
        };
    }

    /// <summary>A controller of type <typeparamref name="T"/> on a child of the hub named <paramref name="name"/>.</summary>
    public T Add<T>(string name) where T : Component, new() => new GameObject(name, Hub.Transform).AddComponent<T>();
}
