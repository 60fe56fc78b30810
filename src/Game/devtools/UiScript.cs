using System.Globalization;
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.DevTools;

/// <summary>
/// Presses interface buttons at given frames, through the pointer, the way a person taps them (for screenshots of
/// screens a run reaches only by pressing buttons, such as the shop). A step is "FRAME:NAME": at that frame the
/// pointer goes down on the centre of the active button whose object is called NAME (the first in scene order; "Parent/Child" also names its
/// parents) and
/// comes up on the next frame. Between steps the wrapped source (a window, the autopilot) has the pointer.
/// </summary>
public sealed class UiScript : IInputSource
{
    private readonly IInputSource? m_Inner;
    private readonly (int Frame, string Name)[] m_Steps;
    private readonly Action<string>? m_Report;
    private int m_Frame;
    private int m_Next;
    private Vector2 m_TapAt;
    private bool m_Lift;

    public UiScript(IReadOnlyList<(int Frame, string Name)> steps, IInputSource? inner, Action<string>? report)
    {
        var sorted = new List<(int Frame, string Name)>(steps);
        sorted.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        m_Steps = sorted.ToArray();
        m_Inner = inner;
        m_Report = report;
    }

    /// <summary>Reads "FRAME:NAME,FRAME:NAME,..."; returns null and a message when a step is not of that form.</summary>
    public static List<(int Frame, string Name)>? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<(int, string)>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon <= 0 || colon == part.Length - 1
                || !int.TryParse(part.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            {
                error = $"a step \"{part}\" is not FRAME:BUTTON-NAME with a frame number of at least 1";
                return null;
            }
            steps.Add((frame, part[(colon + 1)..].Trim()));
        }
        if (steps.Count == 0) { error = "no steps"; return null; }
        return steps;
    }

    public void Poll(ref InputFrame frame)
    {
        m_Inner?.Poll(ref frame);
        m_Frame++;
        if (m_Lift)
        {
            frame.PointerPosition = m_TapAt;
            frame.PointerHeld = false;
            m_Lift = false;
            return;
        }
        if (m_Next >= m_Steps.Length || m_Steps[m_Next].Frame > m_Frame) return;
        string name = m_Steps[m_Next++].Name;
        var button = Find(name);
        if (button == null)
        {
            m_Report?.Invoke($"ui script: frame {m_Frame}: no active button \"{name}\"");
            return;
        }
        var r = button.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        m_TapAt = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        frame.PointerPosition = m_TapAt;
        frame.PointerHeld = true;
        m_Lift = true;
        m_Report?.Invoke($"ui script: frame {m_Frame}: pressed \"{name}\"");
    }

    private static Button? Find(string name)
    {
        // The active scene, then the objects kept across scenes (full-window adverts, overlays).
        var scenes = SceneManager.LoadedScenes;
        for (int k = 0; k < scenes.Count; k++)
        {
            var scene = scenes[k];
            for (int i = 0; i < scene.RootCount; i++)
            {
                var hit = Find(scene.GetRoot(i).Transform, name);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    // "Parent/Child" names the object and its parents from the nearest up, as far as the name goes.
    private static bool Matches(Transform t, string path)
    {
        int end = path.Length;
        Transform? at = t;
        while (end > 0)
        {
            if (at == null) return false;
            int slash = path.LastIndexOf('/', end - 1);
            if (!path.AsSpan(slash + 1, end - slash - 1).SequenceEqual(at.GameObject.Name)) return false;
            end = slash < 0 ? 0 : slash;
            at = at.Parent;
        }
        return true;
    }

    private static Button? Find(Transform t, string name)
    {
        if (!t.GameObject.ActiveSelf) return null;
        if (Matches(t, name) && t.GameObject.GetComponent<Button>() is { } b) return b;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = Find(t.GetChild(i), name);
            if (hit != null) return hit;
        }
        return null;
    }
}
