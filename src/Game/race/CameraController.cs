using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Rendering;
using TumbleDash.Game.Core;
using TumbleDash.Game.Util;

namespace TumbleDash.Game.Race;

/// <summary>
/// The camera rig: placed behind and above the player's racer when a level is built, drifting onto it while the
/// race waits, following it during the race (lagging while it lies fallen), and two framing moves: the end of a race
/// (half an orbit on a win, then a zoom-in, then the result screen a second later) and the shop (orbit and zoom, and back).
/// </summary>
public sealed class CameraController : Behaviour, IController, IEventListener, IEventAwake, IEventLateUpdate
{
    public const float ORBIT_END = 180f;
    public const float ZOOM_IN_TARGET = 30f;
    public const float ZOOM_OUT_TARGET = 60f;
    /// <summary>Interpolation rate of the pitch while zooming without an orbit, per second.</summary>
    public const float PITCH_EASE_RATE = 12f;
    public const float FALL_FOLLOW_SPEED = 5f;
    public const float IDLE_FOLLOW_SPEED = 1f;
    public const float RESULT_DELAY = 1f;

    private static readonly object s_True = true, s_False = false;

    private Game m_Game = null!;
    private Transform? m_CameraParentTrans;
    private Transform? m_CameraTrans;
    private Camera? m_Camera;

    private bool m_CameraMoving;
    private bool m_IsRotateDone;
    private bool m_IsRotate;
    private bool m_IsGameOver;
    private float m_ParentRotateValue;
    private float m_RotateDirect = 1f;
    private float m_RotateTarget;
    private float m_CameraZoomValue;
    private float m_CameraZoomDirect;
    private float m_CameraZoomTarget;
    private float m_CamRotateValue;
    private float m_CamRotateTarget;
    private Action? m_CallBack;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => GameObject.ActiveSelf;

    public void BehaviourAwake()
    {
        m_Game = Pool.Get<Game>();
        var group = Pool.Get<GamePlayGroup>();
        m_CameraParentTrans = group.cameraTrans;
        m_Camera = group.mainCamera;
        m_CameraTrans = m_Camera?.Transform;
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.GAME_INIT_DONE:
                OnSetupCamStart();
                break;
            case EventList.GamePlay.GAME_OVER_CAMERA:
                OnSetupCameraGameOver((bool)param.p0!);
                break;
        }
    }

    /// <summary>Each level: the rig on the player's body, the camera behind and above it, pitched down, at the race's field of view.</summary>
    public void OnSetupCamStart()
    {
        if (m_CameraParentTrans == null || m_CameraTrans == null) return;
        Vector3 b = m_Game.mainTrans != null ? m_Game.mainTrans.Position : Vector3.Zero;
        m_CameraParentTrans.Position = b;
        m_CameraParentTrans.Rotation = Quaternion.Identity;
        m_CameraTrans.Position = new Vector3(b.X, b.Y + m_Game.cameraDeltaPosY1, b.Z - m_Game.cameraDeltaPosZ1);
        m_CamRotateValue = m_CamRotateTarget = m_Game.cameraAngleX1;
        SetPitch(m_Game.cameraAngleX1);
        m_IsGameOver = false;
        m_CameraMoving = false;
        m_CallBack = null;
        m_CameraZoomValue = m_Game.cameraZoom;
        SetFieldOfView(m_Game.cameraZoom);
    }

    /// <summary>The end-of-race framing: half an orbit in a random direction on a win (none on a loss), then a zoom-in.</summary>
    public void OnSetupCameraGameOver(bool isWin)
    {
        m_RotateDirect = RandomDirection();
        m_RotateTarget = ORBIT_END * m_RotateDirect;
        m_CameraZoomDirect = -1f;
        m_CameraZoomTarget = ZOOM_IN_TARGET;
        m_IsGameOver = true;
        m_CameraMoving = true;
        m_IsRotate = isWin;
        m_IsRotateDone = !isWin;
        m_ParentRotateValue = 0f;
        m_CamRotateValue = m_CamRotateTarget = m_Game.cameraAngleX1;
    }

    /// <summary>The shop view: half an orbit in a random direction, then a zoom-in.</summary>
    public void OpenShop()
    {
        m_RotateDirect = RandomDirection();
        m_RotateTarget = ORBIT_END * m_RotateDirect;
        m_CameraZoomDirect = -1f;
        m_CameraZoomTarget = ZOOM_IN_TARGET;
        m_CameraMoving = true;
        m_IsRotate = true;
        m_IsRotateDone = false;
        m_ParentRotateValue = 0f;
        m_CamRotateValue = m_CamRotateTarget = m_Game.cameraAngleX1;
    }

    /// <summary>Back from the shop view: the orbit returns to yaw 0 from where it stands, then zooms out; <paramref name="callBack"/> runs at the end.</summary>
    public void CloseShop(Action? callBack)
    {
        m_RotateTarget = 0f;
        m_RotateDirect = -m_RotateDirect;
        m_CameraZoomDirect = 1f;
        m_CameraZoomTarget = ZOOM_OUT_TARGET;
        m_CameraMoving = true;
        m_IsRotateDone = false;
        m_IsRotate = true;
        m_CallBack = callBack;
        m_CamRotateValue = m_CamRotateTarget = m_Game.cameraAngleX1;
    }

    public void BehaviourLateUpdate(float deltaTime)
    {
        if (m_CameraParentTrans == null) return;
        var state = m_Game.gameState;
        bool waiting = state == GameState.GameOver || state == GameState.Prepare;

        if (waiting && m_CameraMoving) Animate(deltaTime);

        var player = m_Game.mainPlayer;
        if (player == null) return;
        Vector3 body = m_Game.mainTrans != null ? m_Game.mainTrans.Position : player.Transform.Position;
        if (waiting)
        {
            m_CameraParentTrans.Position = VectorX.MoveTowards(m_CameraParentTrans.Position, body, IDLE_FOLLOW_SPEED * deltaTime);
        }
        else if (state == GameState.Playing)
        {
            bool fallen = player is IRaceRacer r && r.IsFall;
            m_CameraParentTrans.Position = fallen
                ? VectorX.MoveTowards(m_CameraParentTrans.Position, body, FALL_FOLLOW_SPEED * deltaTime)
                : player.Transform.Position;
        }
    }

    private void Animate(float deltaTime)
    {
        if (m_IsRotate && !m_IsRotateDone)
        {
            // The orbit steps a fixed angle per frame, not scaled by time.
            m_ParentRotateValue += m_RotateDirect * m_Game.rotateCamSpeed;
            SetYaw(m_ParentRotateValue);
            m_CamRotateValue = MathX.Lerp(m_CamRotateValue, m_CamRotateTarget, m_Game.rotateCamSpeed * deltaTime);
            SetPitch(m_CamRotateValue);
            bool reached = m_RotateDirect < 0f ? m_ParentRotateValue <= m_RotateTarget : m_ParentRotateValue >= m_RotateTarget;
            if (reached)
            {
                m_IsRotateDone = true;
                m_ParentRotateValue = m_RotateTarget;
                SetYaw(m_RotateTarget);
                m_CamRotateValue = m_CamRotateTarget;
                SetPitch(m_CamRotateTarget);
            }
        }

        if (!m_IsRotateDone) return;
        m_CameraZoomValue += m_CameraZoomDirect * m_Game.zoomSpeed * deltaTime;
        SetFieldOfView(m_CameraZoomValue);
        if (!m_IsRotate)
        {
            m_CamRotateValue = MathX.Lerp(m_CamRotateValue, m_CamRotateTarget, deltaTime * PITCH_EASE_RATE);
            SetPitch(m_CamRotateValue);
        }
        bool zoomed = m_CameraZoomDirect < 0f ? m_CameraZoomValue <= m_CameraZoomTarget : m_CameraZoomValue >= m_CameraZoomTarget;
        if (!zoomed) return;

        m_CameraMoving = false;
        m_IsRotateDone = false;
        m_CamRotateValue = m_CamRotateTarget;
        SetPitch(m_CamRotateTarget);
        m_CameraZoomValue = m_CameraZoomTarget;
        SetFieldOfView(m_CameraZoomTarget);
        if (m_IsGameOver)
        {
            EventController.RaiseEventDelay(RESULT_DELAY, EventList.GamePlay.GAME_OVER_UI, new EventParam(this, m_IsRotate ? s_True : s_False));
        }
        else
        {
            var callBack = m_CallBack;
            m_CallBack = null;
            callBack?.Invoke();
        }
    }

    private static float RandomDirection() => RandomHelper.Range(0, 2) == 0 ? 1f : -1f;

    private void SetYaw(float yaw)
    {
        if (m_CameraParentTrans != null) m_CameraParentTrans.Rotation = QuaternionX.Euler(0f, yaw, 0f);
    }

    private void SetPitch(float pitch)
    {
        if (m_CameraTrans != null) m_CameraTrans.LocalRotation = QuaternionX.Euler(pitch, 0f, 0f);
    }

    private void SetFieldOfView(float fov)
    {
        var cam = CameraHelper.MainCam ?? m_Camera;
        if (cam != null) cam.FieldOfView = fov;
    }

    // Read access for tests and the screens.
    internal bool IsMoving => m_CameraMoving;
    internal float ParentRotateValue => m_ParentRotateValue;
    internal float ZoomValue => m_CameraZoomValue;
}
