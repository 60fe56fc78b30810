using TumbleDash.Engine.Core;
using TumbleDash.Engine.UI;
using TumbleDash.Game.Core;

namespace TumbleDash.Game.UI;

/// <summary>A button that raises one named event when clicked.</summary>
public sealed class CommonButton : Behaviour
{
    private Button? m_Button;
    private string m_EventName = "";

    public Button button => m_Button ??= GameObject.GetComponent<Button>()
        ?? throw new InvalidOperationException(GameObject.Name + " has no Button for its CommonButton");

    public string EventName => m_EventName;

    /// <summary>Replaces every click listener with one raising <paramref name="eventName"/> with an empty parameter.</summary>
    public void SetEvent(string eventName)
    {
        m_EventName = eventName;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => EventController.RaiseEvent(m_EventName, new EventParam()));
    }
}
