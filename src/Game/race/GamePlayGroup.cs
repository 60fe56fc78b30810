using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.Race;

/// <summary>The 3D scene's references: the camera and its rig, and the parents of stages, decorations, obstacles and racers.</summary>
public sealed class GamePlayGroup : Behaviour, IGroup
{
    public Camera? mainCamera;
    public Transform? stageBackground;
    public Transform? stageDecoratesGroup;
    public Transform? stageObtacleGroup;
    public Transform? playerParent;
    public Transform? cameraTrans;

    public void LocateGroup() => Pool.Set(this);
}
