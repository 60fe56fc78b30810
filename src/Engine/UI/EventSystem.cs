using System.Numerics;
using TumbleDash.Engine.Core;

namespace TumbleDash.Engine.UI;

/// <summary>The pointer as a widget handler sees it.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The widget the pointer went down on.</summary>
    public GameObject? PressedObject { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>
/// The UI's input system: sends pointer down, up and click to the topmost widget under the pointer that catches it
/// (the handler is the first one found on that widget or above it). A press that lands on a widget is marked as
/// taken by the UI in <see cref="Input.PointerCapturedByUI"/>, so the game does not act on it. Disabling this
/// component switches widget input off as a whole; presses then reach the game.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The runtime's event system in charge and the press it follows.</summary>
    private sealed class State
    {
        public EventSystem? Current;
        public Component? Pressed;     // the down handler's component
        public GameObject? PressedWidget;
        public readonly PointerEventData Data = new();
    }

    private static State S => EngineRuntime.FrameServices.Get<State>();

    /// <summary>The event system in charge: the one enabled last, also while switched off (so it can be switched on again).</summary>
    public static EventSystem? Current => S.Current is { IsRemoved: false } current ? current : null;

    /// <summary>The widget the pointer is held on, if any.</summary>
    public static GameObject? PressedWidget => S.PressedWidget;

    protected internal override void OnEnable()
    {
        S.Current = this;
        UISystem.Ensure();
    }

    protected internal override void OnDisable() => ReleaseAll();

    protected internal override void OnDestroy()
    {
        if (S.Current == this) S.Current = null;
    }

    internal static void ReleaseAll()
    {
        if (S.Pressed is Button b) b.m_Held = false;
        S.Pressed = null;
        S.PressedWidget = null;
    }

    /// <summary>Routes this frame's pointer changes (the UI step calls this after the layout). The events of one
    /// frame are replayed in the order they happened: the release of a press held from before, then a new press,
    /// then its release when it came inside the same frame (a quick click still clicks).</summary>
    internal void Process()
    {
        var pos = Input.PointerPosition;
        S.Data.Position = pos;
        bool down = Input.PointerDown, up = Input.PointerUp;
        if (up && Input.PointerWasHeld) Release(pos);
        if (down)
        {
            Press(pos);
            if (!Input.PointerHeld) { Hover(pos); Release(pos); }
        }
        Hover(pos);
    }

    private static void Press(System.Numerics.Vector2 pos)
    {
        ReleaseAll();
        var hit = UIWorld.Raycast(pos);
        if (hit == null) return;
        Input.PointerCapturedByUI = true;
        var widget = hit.GameObject;
        S.PressedWidget = widget;
        S.Data.PressPosition = pos;
        S.Data.PressedObject = widget;
        var down = FindHandler<IPointerDownHandler>(widget);
        var target = (Component?)down ?? (Component?)FindHandler<IPointerClickHandler>(widget) ?? (Component?)FindHandler<IPointerUpHandler>(widget);
        S.Pressed = target;
        if (target is Button b) b.m_Held = true;
        if (down != null)
        {
            try { down.OnPointerDown(S.Data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static void Hover(System.Numerics.Vector2 pos)
    {
        if (S.Pressed is not Button held) return;
        // The pressed look shows while the pointer stays over the pressed button.
        var over = UIWorld.Raycast(pos);
        held.m_Over = over != null && IsSelfOrChild(over.GameObject, held.GameObject);
        held.ApplyTint();
    }

    private static void Release(System.Numerics.Vector2 pos)
    {
        var pressed = S.Pressed;
        var widget = S.PressedWidget;
        ReleaseAll();
        (pressed as Button)?.ApplyTint();
        if (pressed == null || widget == null) return;
        if (pressed is IPointerUpHandler up && !pressed.IsRemoved)
        {
            try { up.OnPointerUp(S.Data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        var hit = UIWorld.Raycast(pos);
        if (hit == null || pressed.IsRemoved) return;
        var click = FindHandler<IPointerClickHandler>(hit.GameObject);
        if (click != null && ReferenceEquals(click, pressed as IPointerClickHandler ?? FindHandler<IPointerClickHandler>(widget)))
        {
            try { click.OnPointerClick(S.Data); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private static bool IsSelfOrChild(GameObject o, GameObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.GameObject == root) return true;
        return false;
    }

    private static T? FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && (comps[i] is not Behaviour b || b.Enabled)) return h;
            }
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }
}

/// <summary>A list of parameterless listeners. A listener that throws is logged and the others still run.</summary>
public sealed class UIEvent
{
    private Action[] m_Listeners = [];

    public int ListenerCount => m_Listeners.Length;

    // PERF: adding and removing copy the array (set-up time); invoking walks a stable snapshot without allocating.
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var a = new Action[m_Listeners.Length + 1];
        m_Listeners.CopyTo(a, 0);
        a[^1] = listener;
        m_Listeners = a;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(m_Listeners, listener);
        if (i < 0) return;
        var a = new Action[m_Listeners.Length - 1];
        Array.Copy(m_Listeners, 0, a, 0, i);
        Array.Copy(m_Listeners, i + 1, a, i, m_Listeners.Length - i - 1);
        m_Listeners = a;
    }

    public void RemoveAllListeners() => m_Listeners = [];

    public void Invoke()
    {
        var snapshot = m_Listeners;
        for (int i = 0; i < snapshot.Length; i++)
        {
            try { snapshot[i](); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>
/// A pressable widget: pointer-down listeners run when the press starts on it, click listeners when the press is
/// released over it. While held it shows the pressed tint on its target graphic; not interactable, it shows the
/// disabled tint, still takes the press (so it does not reach the game) and runs no listeners.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    internal bool m_Held, m_Over, m_GroupInteractable = true;
    private Graphic? m_Target;

    public UIEvent OnClick { get; } = new();
    public UIEvent OnPointerDown { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the looks; by default the first graphic on the button's object.</summary>
    public Graphic? TargetGraphic
    {
        get => m_Target ??= GameObject.GetComponent<Graphic>();
        set => m_Target = value;
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color DisabledTint { get; set; } = new(0.62f, 0.62f, 0.62f, 0.75f);

    /// <summary>True when the button reacts: interactable, enabled and not inside a non-interactable group.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && m_GroupInteractable;

    /// <summary>True while the pointer holds the button down over it.</summary>
    public bool IsPressed => m_Held && m_Over;

    internal void ApplyTint()
    {
        var g = TargetGraphic;
        if (g == null) return;
        g.Tint = !IsInteractable ? DisabledTint : IsPressed ? PressedTint : NormalTint;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        m_Over = true;
        if (IsInteractable) OnPointerDown.Invoke();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e) { }

    /// <summary>The effect played by a click ("button"; null for none: the full-screen start area).</summary>
    public string? ClickSound { get; set; } = Audio.AudioSystem.BUTTON;

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable) return;
        if (ClickSound != null) Audio.AudioSystem.Play(ClickSound);
        OnClick.Invoke();
    }
}

/// <summary>Pointer listeners for any widget (a tap-anywhere panel, a press on an icon): down, up and click.</summary>
public sealed class PointerEvents : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UIEvent Down { get; } = new();
    public UIEvent Up { get; } = new();
    public UIEvent Click { get; } = new();

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => Down.Invoke();
    void IPointerUpHandler.OnPointerUp(PointerEventData e) => Up.Invoke();
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click.Invoke();
}
