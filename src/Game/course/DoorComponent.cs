using TumbleDash.Engine.Core;
using TumbleDash.Engine.Physics;

namespace TumbleDash.Game.Course;

/// <summary>
/// One door of a door row: a leaf hinged about the vertical axis that stands open until the first racer passes
/// through, then swings shut and blocks the doorway. The signs above it show whether the way is still open.
/// </summary>
public sealed class DoorComponent : Behaviour
{
    /// <summary>Leaf angle of an open door, in degrees about the vertical axis.</summary>
    public const float OPEN_ANGLE = 160f;

    /// <summary>Index of the row the door belongs to; rows are numbered below 10 and decrease along the course.</summary>
    public int wall;

    /// <summary>The door leaf, turned about the vertical axis: 160 degrees open, 0 shut.</summary>
    public Transform? transRot;

    public float rotationValue = OPEN_ANGLE;
    public bool isClosed;
    public bool isClosing;

    /// <summary>The trigger a racer leaves beyond the door to report its passage.</summary>
    public BoxCollider? colliderCheckPass;

    /// <summary>Solid blocker across the doorway, enabled while the door shuts or is shut.</summary>
    public BoxCollider? colliderBlock;

    /// <summary>Exit sign, shown while the door stands open.</summary>
    public GameObject? objExit;

    /// <summary>No-entry sign, shown while the door shuts or is shut.</summary>
    public GameObject? objNoEntry;

    /// <summary>
    /// Back to open: the pass check off (it is switched on again at the door's first update of the level, so no
    /// trigger contact left from the stage's previous use can report a passage), signs and blocker reset, leaf open.
    /// </summary>
    public void OnReset()
    {
        if (colliderCheckPass != null) colliderCheckPass.Enabled = false;
        isClosed = false;
        SetClose(false);
        rotationValue = OPEN_ANGLE;
        SetLeafAngle(rotationValue);
    }

    /// <summary>Shutting (or open again when <paramref name="isClose"/> is false): blocker and signs follow.</summary>
    public void SetClose(bool isClose)
    {
        if (colliderBlock != null) colliderBlock.Enabled = isClose;
        if (objNoEntry != null) objNoEntry.SetActive(isClose);
        if (objExit != null) objExit.SetActive(!isClose);
        isClosing = isClose;
    }

    /// <summary>Switches the pass check on when it is off; true when it was off.</summary>
    public bool ArmPassCheck()
    {
        if (colliderCheckPass == null || colliderCheckPass.Enabled) return false;
        colliderCheckPass.Enabled = true;
        return true;
    }

    /// <summary>Turns the leaf one step (<paramref name="step"/> degrees) toward shut; true on the step it reaches 0.</summary>
    public bool StepClose(float step)
    {
        rotationValue = Math.Clamp(rotationValue - step, 0f, OPEN_ANGLE);
        SetLeafAngle(rotationValue);
        if (rotationValue > 0f) return false;
        isClosed = true;
        isClosing = false;
        return true;
    }

    private void SetLeafAngle(float angle)
    {
        if (transRot != null) transRot.Rotation = QuaternionX.Euler(0f, angle, 0f);
    }
}
