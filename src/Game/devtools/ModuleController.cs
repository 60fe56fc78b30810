using System.Globalization;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Prefs;
using TumbleDash.Game.Core;
using TumbleDash.Game.Services;

namespace TumbleDash.Game.DevTools;

/// <summary>An advertising module whose mediation service has a built-in debugger the developer menu can open.</summary>
public interface IMediationDebugger
{
    /// <summary>True once the mediation service has started (its debugger works from then on).</summary>
    bool IsMediationInitialized { get; }

    void ShowMediationDebugger();
}

/// <summary>
/// The root of the developer tools: one per process, kept across scene loads. It finds the menu, the frame-rate
/// display and the log viewer among its descendants, asks for 60 frames per second, sets the log filter from the
/// stored switch, and registers the tools' own menu entries.
/// </summary>
public sealed class ModuleController : Behaviour
{
    /// <summary>The platform-preference key of the stored log switch (1: full logging).</summary>
    public const string LOG_ENABLED_KEY = "DevTools.LogEnabled";
    public const string MEDIATION_DEBUGGER_TEXT = "Show Mediation Debugger";

    public static ModuleController? instance { get => s_Instance.Value; set => s_Instance.Value = value; }
    public static CheatCode? cheatCode { get => s_CheatCode.Value; set => s_CheatCode.Value = value; }

    private static readonly RunLocal<ModuleController?> s_Instance = new();
    private static readonly RunLocal<CheatCode?> s_CheatCode = new();

    private ShowFPS? m_ShowFPS;
    private LogViewer? m_LogViewer;

    public ShowFPS? FrameRateDisplay => m_ShowFPS;
    public LogViewer? Reporter => m_LogViewer;

    protected override void Awake()
    {
        if (instance != null && !instance.IsRemoved && instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        if (GameObject.Transform.Parent == null) GameObject.DontDestroyOnLoad(GameObject);
        cheatCode = GameObject.GetComponentInChildren<CheatCode>();
        m_ShowFPS = GameObject.GetComponentInChildren<ShowFPS>();
        m_LogViewer = GameObject.GetComponentInChildren<LogViewer>();
        if (m_ShowFPS != null) m_ShowFPS.Enabled = false;
        Application.TargetFrameRate = 60;
        Log.Filter = PlayerPrefs.GetInt(LOG_ENABLED_KEY, 0) == 1 || Application.IsEditor ? LogType.Log : LogType.Warning;
        if (cheatCode != null) RegisterEntries(cheatCode);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        cheatCode = null;
    }

    private void RegisterEntries(CheatCode menu)
    {
        menu.AddCheatCodeButton("Show Reporter", _ =>
        {
            if (m_LogViewer != null) m_LogViewer.Open();
            menu.SetCheatCodeState(CheatCode.ShowCheatCodeState.Hide);
        });
        menu.AddCheatCodeButton("Show FPS", p =>
        {
            if (m_ShowFPS == null) return;
            m_ShowFPS.Enabled = !m_ShowFPS.Enabled;
            p.buttonText = m_ShowFPS.Enabled ? "Hide FPS" : "Show FPS";
        });
        menu.AddCheatCodeButton("Toggle Debug Log", p =>
        {
            bool full = Log.Filter != LogType.Log;
            Log.Filter = full ? LogType.Log : LogType.Warning;
            p.buttonText = "Debug Log: " + (full ? "enabled" : "disabled");
            PlayerPrefs.SetInt(LOG_ENABLED_KEY, full ? 1 : 0);
            PlayerPrefs.Save();
        });
        menu.AddCheatCodeButtonWithInput("Time Scale", p =>
        {
            float scale = float.Parse(p.inputParams[0].Text, NumberStyles.Float, CultureInfo.InvariantCulture);
            if (!float.IsFinite(scale) || scale < 0f) throw new ArgumentException($"\"{p.inputParams[0].Text}\" is not a time scale (a number from 0 up)");
            GameTime.TimeScale = scale;
        }, new CheatCode.InputParam(string.Empty, 2));
        menu.AddCheatCodeButton(MEDIATION_DEBUGGER_TEXT, _ =>
        {
            var ads = Controllers.Get<ServicesController>()?.Ads();
            if (ads is IMediationDebugger debugger)
            {
                if (!debugger.IsMediationInitialized) throw new ArgumentException("the mediation service has not started yet");
                debugger.ShowMediationDebugger();
                // The debugger is a window of its own: the menu, drawn over everything, would cover it.
                menu.SetCheatCodeState(CheatCode.ShowCheatCodeState.Hide);
            }
            else throw new ArgumentException("no mediation debugger is available in this build");
        });
    }
}
