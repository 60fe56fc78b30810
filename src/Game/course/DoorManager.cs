using TumbleDash.Engine.Core;
using TumbleDash.Engine.Audio;
using TumbleDash.Engine.Physics;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Course;

/// <summary>
/// The door rows and walls of a stage. Doors that a racer has passed turn a fixed step per update until shut, and
/// each door that shuts asks for its row to be checked; walls the player's racer has gone past their markers turn
/// see-through. Everything goes back to open and opaque when the stage is initialised again.
/// </summary>
public sealed class DoorManager : BaseComponent
{
    /// <summary>Degrees a shutting leaf turns per update: from open it shuts in 16 updates.</summary>
    public const float DOOR_CLOSE_SPEED = 10f;

    /// <summary>The row number that matches no door.</summary>
    public const int NO_WALL = -1;

    /// <summary>Every door of the stage, in update order.</summary>
    public List<DoorComponent> m_ListDoorComponent = new();

    /// <summary>The walls that turn see-through, and per wall (same order) the marker whose z is where it turns.</summary>
    public List<Transform> m_ListWallTrans = new();
    public List<Transform> m_ListWallPos = new();

    public int m_DoorCount;
    public int m_WallCount;
    public Material? m_XRaymat;

    /// <summary>Per wall (by the wall's object id): every active mesh renderer below it.</summary>
    public readonly Dictionary<int, MeshRenderer[]> m_DictMeshRenderer = new();

    /// <summary>
    /// Per wall (by the wall's object id): the authored material of each of its renderers, in the order of
    /// <see cref="m_DictMeshRenderer"/>. Kept per wall rather than per renderer object so that two renderers on
    /// one object each keep their own material.
    /// </summary>
    public readonly Dictionary<int, Material[]> m_DictMaterials = new();

    public bool m_IsSetUp;
    public readonly List<bool> m_ListChangedMatWall = new();
    public readonly List<float> listPosZWall = new();

    // Boxed row numbers for the row-check event, so shutting a door allocates nothing.
    private static readonly object[] s_BoxedWalls;

    // An explicit type initialiser runs before the first manager is made, when a stage is loaded. A field initialiser
    // alone would leave the runtime free to build the table at the first door that shuts, inside a race frame.
    static DoorManager() => s_BoxedWalls = BoxWalls();

    private static object[] BoxWalls()
    {
        var boxes = new object[16];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i;
        return boxes;
    }

    public override void OnInit()
    {
        base.OnInit();
        if (!m_IsSetUp)
        {
            m_IsSetUp = true;
            m_DoorCount = m_ListDoorComponent.Count;
            m_WallCount = m_ListWallTrans.Count;
            m_XRaymat = Pool.Get<GameConfig>().xRayMat;
            for (int i = 0; i < m_WallCount; i++)
            {
                var wallTrans = m_ListWallTrans[i];
                var renderers = wallTrans.GameObject.GetComponentsInChildren<MeshRenderer>();
                m_DictMeshRenderer[wallTrans.GameObject.InstanceId] = renderers;
                m_ListChangedMatWall.Add(false);
                var marker = i < m_ListWallPos.Count ? m_ListWallPos[i] : null;
                if (marker == null) Log.Error($"door manager \"{Name}\": wall {i} (\"{wallTrans.Name}\") has no see-through marker; it stays opaque");
                listPosZWall.Add(marker != null ? marker.Position.Z : float.PositiveInfinity);
            }
            for (int i = 0; i < m_WallCount; i++)
            {
                int id = m_ListWallTrans[i].GameObject.InstanceId;
                var renderers = m_DictMeshRenderer[id];
                var mats = new Material[renderers.Length];
                for (int r = 0; r < renderers.Length; r++) mats[r] = renderers[r].SharedMaterial;
                m_DictMaterials[id] = mats;
            }
        }

        for (int i = 0; i < m_DoorCount; i++) m_ListDoorComponent[i].OnReset();
        for (int i = 0; i < m_WallCount; i++)
        {
            m_ListChangedMatWall[i] = false;
            ResetMat(m_ListWallTrans[i].GameObject.InstanceId);
        }
    }

    /// <summary>
    /// Once per frame while the course runs: every door's pass check goes live, every shutting door turns one step
    /// (a door reaching shut asks for its row to be checked), then walls the player's racer has passed turn see-through.
    /// </summary>
    public override void OnUpdate(float deltaTime)
    {
        for (int i = 0; i < m_DoorCount; i++)
        {
            var door = m_ListDoorComponent[i];
            door.ArmPassCheck();
            if (!door.isClosing || door.isClosed) continue;
            if (door.StepClose(DOOR_CLOSE_SPEED))
            {
                PlayDoorShut(door);
                EventController.RaiseEvent(EventList.GamePlay.GAME_CHECK_GAME_OVER, new EventParam(this, BoxWall(door.wall)));
            }
        }

        var main = m_Game?.mainPlayer;
        if (main == null || main.trans == null) return;
        float z = main.trans.Position.Z;
        for (int i = 0; i < m_WallCount; i++)
        {
            if (m_ListChangedMatWall[i] || z < listPosZWall[i]) continue;
            m_ListChangedMatWall[i] = true;
            SetXRayWall(m_ListWallTrans[i].GameObject.InstanceId);
        }
    }

    // A door slams where it stands, quieter the further it is from the camera; the last door of a row adds the
    // heavy clang of the row shutting.
    private void PlayDoorShut(DoorComponent door)
    {
        var cam = Camera.Main;
        float distance = cam != null ? System.Numerics.Vector3.Distance(cam.Transform.Position, door.Transform.Position) : 0f;
        float volume = Math.Clamp(1.1f - distance / 60f, 0.15f, 1f);
        AudioSystem.Play(AudioSystem.DOOR_SLAM, volume * 0.8f, 0.92f + 0.16f * (door.wall % 3) / 2f);
        for (int i = 0; i < m_DoorCount; i++)
        {
            var other = m_ListDoorComponent[i];
            if (other.wall == door.wall && !other.isClosed) return;
        }
        AudioSystem.Play(AudioSystem.ROW_SHUT, volume);
    }

    /// <summary>The manager belongs to its stage and goes back to the pool with it.</summary>
    public override void OnDestroyObject()
    {
    }

    /// <summary>The door whose pass check is <paramref name="collider"/> starts shutting, unless it has shut already.</summary>
    public void SetCloseDoor(Collider collider)
    {
        var door = GetDoor(collider);
        if (door != null && !door.isClosed) door.SetClose(true);
    }

    /// <summary>The row of the first door whose pass check is <paramref name="collider"/>; <see cref="NO_WALL"/> when none.</summary>
    public int GetWall(Collider collider)
    {
        var door = GetDoor(collider);
        return door != null ? door.wall : NO_WALL;
    }

    /// <summary>True when every door of row <paramref name="wall"/> has shut.</summary>
    public bool IsAllDoorClosed(int wall)
    {
        for (int i = 0; i < m_ListDoorComponent.Count; i++)
        {
            var door = m_ListDoorComponent[i];
            if (door.wall == wall && !door.isClosed) return false;
        }
        return true;
    }

    /// <summary>The first door whose pass check is <paramref name="collider"/>, or null.</summary>
    public DoorComponent? GetDoor(Collider collider)
    {
        for (int i = 0; i < m_ListDoorComponent.Count; i++)
        {
            var door = m_ListDoorComponent[i];
            if (ReferenceEquals(door.colliderCheckPass, collider)) return door;
        }
        return null;
    }

    /// <summary>Every renderer of the wall with object id <paramref name="wallId"/> takes the see-through material.</summary>
    public void SetXRayWall(int wallId)
    {
        if (m_XRaymat == null || !m_DictMeshRenderer.TryGetValue(wallId, out var renderers)) return;
        for (int i = 0; i < renderers.Length; i++) renderers[i].SharedMaterial = m_XRaymat;
    }

    /// <summary>Every renderer of the wall with object id <paramref name="wallId"/> takes its authored material again.</summary>
    public void ResetMat(int wallId)
    {
        if (!m_DictMeshRenderer.TryGetValue(wallId, out var renderers) || !m_DictMaterials.TryGetValue(wallId, out var mats)) return;
        for (int i = 0; i < renderers.Length; i++) renderers[i].SharedMaterial = mats[i];
    }

    private static object BoxWall(int wall) =>
        // PERF: a row number outside the cached range is boxed; rows are authored below 10.
        (uint)wall < (uint)s_BoxedWalls.Length ? s_BoxedWalls[wall] : wall;
}
