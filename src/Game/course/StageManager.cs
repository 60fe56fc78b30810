using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Race;

namespace TumbleDash.Game.Course;

/// <summary>
/// The root of a stage template: its start slots, the target marker racers run toward, the revive points and
/// the stage's own course objects (coins, door rows, moving scenery). A stage comes from its pool for a level
/// and resets itself in <see cref="OnInit"/>.
/// </summary>
public class StageManager : BaseComponent
{
    /// <summary>The least number of start slots: slots 13 and 14 are the player's, every other one gets a computer racer.</summary>
    public const int MIN_START_SLOTS = 15;

    /// <summary>The two slots the player's racer may start on.</summary>
    public const int MAIN_SLOT_A = 13, MAIN_SLOT_B = 14;

    public List<BaseComponent> m_ListBaseComponent = new();
    public GroundComponent? m_GroundComponent;

    /// <summary>Parent of the start slots; its children, in sibling order, are the slots.</summary>
    public Transform? startPos;

    /// <summary>The course's target marker: racers run toward its position.</summary>
    public Transform? targetPos;

    public List<Transform> listRevivePos = new();
    public List<int> listStartPosUsed = new();
    public List<int> listStartPosTemp = new();

    public int StartSlotCount => startPos?.ChildCount ?? 0;

    public override void OnInit()
    {
        base.OnInit();
        listStartPosUsed.Clear();
        listStartPosTemp.Clear();
        if (StartSlotCount < MIN_START_SLOTS)
            Log.Error($"stage \"{Name}\" has {StartSlotCount} start slots; at least {MIN_START_SLOTS} are needed");
        for (int i = 0; i < m_ListBaseComponent.Count; i++)
        {
            var c = m_ListBaseComponent[i];
            if (c == null) continue;
            c.OnInit();
            m_Game!.listBaseComponent.Add(c);
            var doors = c.GameObject.GetComponent<DoorManager>();
            if (doors != null) m_Game.doorManager = doors;
        }
        m_GroundComponent?.OnInit();
    }

    /// <summary>A free slot drawn uniformly (unseeded), marked used; its world position.</summary>
    public Vector3 GetStartPos()
    {
        listStartPosTemp.Clear();
        for (int i = 0; i < StartSlotCount; i++)
            if (!listStartPosUsed.Contains(i)) listStartPosTemp.Add(i);
        return TakeSlot(listStartPosTemp);
    }

    /// <summary>The player's slot: one of 13 and 14 that is still free, drawn uniformly (unseeded), marked used.</summary>
    public Vector3 GetMainPlayerStartPos()
    {
        listStartPosTemp.Clear();
        if (StartSlotCount > MAIN_SLOT_A && !listStartPosUsed.Contains(MAIN_SLOT_A)) listStartPosTemp.Add(MAIN_SLOT_A);
        if (StartSlotCount > MAIN_SLOT_B && !listStartPosUsed.Contains(MAIN_SLOT_B)) listStartPosTemp.Add(MAIN_SLOT_B);
        return TakeSlot(listStartPosTemp);
    }

    private Vector3 TakeSlot(List<int> free)
    {
        if (free.Count == 0)
        {
            Log.Error($"stage \"{Name}\" has no free start slot left");
            return startPos != null ? startPos.Position : Transform.Position;
        }
        int slot = free[EngineRandom.Range(0, free.Count)];
        listStartPosUsed.Add(slot);
        return startPos!.GetChild(slot).Position;
    }

    /// <summary>The revive point nearest in z to <paramref name="posInput"/> (the later one on a tie); zero when there is none.</summary>
    public Vector3 GetRevivePos(Vector3 posInput)
    {
        Vector3 best = Vector3.Zero;
        float bestDist = float.MaxValue;
        for (int i = 0; i < listRevivePos.Count; i++)
        {
            var t = listRevivePos[i];
            if (t == null) continue;
            Vector3 p = t.Position;
            float d = MathF.Abs(p.Z - posInput.Z);
            if (d <= bestDist)
            {
                bestDist = d;
                best = p;
            }
        }
        return best;
    }

    /// <summary>Forwards to the stage's ground: its alternative materials when <paramref name="isRandom"/>, else its own.</summary>
    public void SetGroundMats(bool isRandom, IReadOnlyList<Material?> materials) => m_GroundComponent?.SetMats(isRandom, materials);
}
