using System.Globalization;
using System.Numerics;
using TumbleDash.Engine.Core;
using TumbleDash.Engine.Settings;
using TumbleDash.Engine.UI;

namespace TumbleDash.Game.DevTools;

/// <summary>
/// The hidden developer menu: opened by taps in the screen's corners (behind a pass phrase outside the editor), a
/// list of named entries any code can register (plain buttons, buttons with text inputs, buttons with a drop-down),
/// filtered by a search field. It is drawn by the engine's immediate-mode pass; while it is up the interface's own
/// input system is off and the game reads no keys.
/// </summary>
public sealed class CheatCode : Behaviour, IGuiHandler
{
    public enum ShowCheatCodeState
    {
        Hide = 0,
        ShowPasswordInput = 1,
        ShowCheatCode = 2,
    }

    public enum CheatCodeType
    {
        Button = 0,
        ButtonWithInputText = 1,
        ButtonWithDropdown = 2,
    }

    /// <summary>One menu entry.</summary>
    public sealed class CheatCodeParam
    {
        public CheatCodeType type;
        public Action<CheatCodeParam>? action;
        public string buttonText = string.Empty;
        public List<InputParam> inputParams = new();
        public DropdownParam? dropdownParam;
        /// <summary>A free slot for the registering code; the menu does not read it.</summary>
        public List<object> extraParameters = new();
    }

    /// <summary>A text input of an entry: its label and its value (the field shows and edits its text form).</summary>
    public sealed class InputParam
    {
        public string label;
        public object? value;

        public InputParam(string label, object? value)
        {
            this.label = label ?? string.Empty;
            this.value = value;
        }

        /// <summary>The value's text as the field shows it.</summary>
        public string Text => value switch
        {
            null => string.Empty,
            string s => s,
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }

    /// <summary>The options of a drop-down entry and its open state.</summary>
    public sealed class DropdownParam
    {
        public int value;
        public List<string> options = new();
        public bool isShowOption;
        public Vector2 scrollViewVector;
        public ScreenRect dropdownRect;

        public string selected => options[value];
    }

    /// <summary>The menu's pass phrase: a setting, compared after lower-casing and trimming.</summary>
    public const string PASS_PHRASE_SETTING = "developerMenu.passPhrase";
    public const string DEFAULT_PASS_PHRASE = "rovk70839";

    private ShowCheatCodeState m_ShowCheatCodeState = ShowCheatCodeState.Hide;
    public readonly List<Action> onCheatCodeOpen = new(), onCheatCodeClose = new();
    public readonly List<Action<ShowCheatCodeState>> onCheatCodeStateChange = new();
    public bool haveOpenedCheatCode;

    private readonly List<CheatCodeParam> m_CheatCodeParamList = new();
    private readonly List<CheatCodeParam> m_Shown = new();
    private int m_TestIndex;
    private bool m_HaveInputPassword;
    private Vector2 m_ScrollviewVector2;
    private string m_PasswordInputEditString = string.Empty;
    private string m_InputSearchString = string.Empty;
    private string m_ShownFor = "\0";
    private string? m_Status;
    private CheatCodeParam? m_OpenDropdown;

    // Sizes from the screen width, recomputed when the window's width changes.
    private sealed class Sizes
    {
        public int SizedFor = -1;
        public int FontSize;
        public Vector2 ButtonSize;
    }

    private static readonly RunLocal<Sizes> s_Sizes = new(static () => new Sizes());

    // Drawing styles: a plain backdrop, buttons, the highlighted option (cyan text), text fields, white labels.
    private static readonly GuiStyle s_Button = new();
    private static readonly GuiStyle s_Highlighted = new() { TextColor = new Color(0f, 1f, 1f) };
    private static readonly GuiStyle s_Field = Gui.FieldStyle.Copy();
    private static readonly GuiStyle s_Label = new() { DrawBackground = false, Alignment = TextAnchor.MiddleRight };
    private static readonly GuiStyle s_Status = new() { DrawBackground = false, Alignment = TextAnchor.MiddleLeft, TextColor = new Color(1f, 0.75f, 0.3f) };

    /// <summary>Text size of the menu: the screen width / 27.</summary>
    public static int FontSize { get { Size(); return s_Sizes.Value.FontSize; } }

    /// <summary>A button's size: 10 x 2 text sizes.</summary>
    public static Vector2 ButtonSize { get { Size(); return s_Sizes.Value.ButtonSize; } }

    public ShowCheatCodeState showCheatCodeState => m_ShowCheatCodeState;

    /// <summary>The entries in registration order.</summary>
    public IReadOnlyList<CheatCodeParam> Entries => m_CheatCodeParamList;

    /// <summary>The entries the search leaves, in order (as drawn).</summary>
    public IReadOnlyList<CheatCodeParam> ShownEntries
    {
        get
        {
            RefreshShown();
            return m_Shown;
        }
    }

    /// <summary>The search field's text.</summary>
    public string SearchText
    {
        get => m_InputSearchString;
        set => m_InputSearchString = value ?? string.Empty;
    }

    /// <summary>The last failure of an entry's action, shown in the menu until the next press.</summary>
    public string? Status => m_Status;

    /// <summary>Corner taps counted so far.</summary>
    public int TestIndex => m_TestIndex;

    private static void Size()
    {
        int w = Screen.Width;
        if (w == s_Sizes.Value.SizedFor) return;
        s_Sizes.Value.SizedFor = w;
        s_Sizes.Value.FontSize = w / 27;
        s_Sizes.Value.ButtonSize = new Vector2(10 * s_Sizes.Value.FontSize, 2 * s_Sizes.Value.FontSize);
    }

    protected override void OnEnable() => Gui.Add(this);

    protected override void OnDisable()
    {
        Gui.Remove(this);
        if (m_ShowCheatCodeState != ShowCheatCodeState.Hide) SetCheatCodeState(ShowCheatCodeState.Hide);
    }

    // ---- Entries ----

    /// <summary>Removes every entry with this text, then appends a new one of the given kind.</summary>
    public CheatCodeParam AddCheatCode(CheatCodeType type, string buttonText)
    {
        RemoveCheatCodeButtonByName(buttonText);
        var p = new CheatCodeParam { type = type, buttonText = buttonText };
        m_CheatCodeParamList.Add(p);
        m_ShownFor = "\0";
        return p;
    }

    public CheatCodeParam AddCheatCodeButton(string buttonText, Action<CheatCodeParam> action)
    {
        var p = AddCheatCode(CheatCodeType.Button, buttonText);
        p.action = action;
        return p;
    }

    public CheatCodeParam AddCheatCodeButtonWithInput(string buttonText, Action<CheatCodeParam> action, params InputParam[] inputParams)
    {
        var p = AddCheatCode(CheatCodeType.ButtonWithInputText, buttonText);
        p.action = action;
        p.inputParams = new List<InputParam>(inputParams);
        return p;
    }

    public CheatCodeParam AddCheatCodeButtonWithDropdown(string buttonText, Action<CheatCodeParam> action, List<string> options, int defaultValue)
    {
        var p = AddCheatCode(CheatCodeType.ButtonWithDropdown, buttonText);
        p.action = action;
        p.dropdownParam = new DropdownParam { options = new List<string>(options), value = defaultValue };
        return p;
    }

    public CheatCodeParam? GetCheatCodeParam(string buttonText)
    {
        for (int i = 0; i < m_CheatCodeParamList.Count; i++)
            if (m_CheatCodeParamList[i].buttonText == buttonText) return m_CheatCodeParamList[i];
        return null;
    }

    public void RemoveCheatCodeButtonByName(string buttonText)
    {
        if (m_CheatCodeParamList.RemoveAll(p => p.buttonText == buttonText) > 0) m_ShownFor = "\0";
    }

    /// <summary>Runs an entry's action as its button would: a failure (an input that does not parse) is shown in
    /// the menu and logged, and the action has changed nothing before it failed.</summary>
    public bool Run(CheatCodeParam entry)
    {
        m_Status = null;
        try
        {
            entry.action?.Invoke(entry);
            m_ShownFor = "\0"; // the action may have renamed the entry
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            m_Status = $"{entry.buttonText}: {ex.Message}";
            Log.Warning("developer menu: " + m_Status);
            return false;
        }
    }

    // ---- States ----

    public void SetCheatCodeState(ShowCheatCodeState state)
    {
        var old = m_ShowCheatCodeState;
        m_ShowCheatCodeState = state;
        // Keys typed into the prompt must not run on into the menu's search field.
        if (old != state) Gui.ClearFocus();
        for (int i = 0; i < onCheatCodeStateChange.Count; i++) onCheatCodeStateChange[i](state);
        if (state == ShowCheatCodeState.Hide)
        {
            ToggleEventSystem(true);
            m_PasswordInputEditString = string.Empty;
            m_OpenDropdown = null;
            for (int i = 0; i < onCheatCodeClose.Count; i++) onCheatCodeClose[i]();
        }
        if (state == ShowCheatCodeState.ShowPasswordInput) Gui.FocusNextField();
        if (old == ShowCheatCodeState.Hide && state != ShowCheatCodeState.Hide)
        {
            haveOpenedCheatCode = true;
            ToggleEventSystem(false);
            for (int i = 0; i < onCheatCodeOpen.Count; i++) onCheatCodeOpen[i]();
        }
    }

    /// <summary>Switches the widgets' input system on or off, when there is one.</summary>
    public static void ToggleEventSystem(bool on)
    {
        var es = EventSystem.Current;
        if (es != null) es.Enabled = on;
    }

    // ---- The opening gesture ----

    protected override void Update()
    {
        // Two quick taps can fall inside one slow frame: each release counts.
        int releases = Input.PointerReleaseCount;
        if (releases == 0) return;
        float w = Screen.Width, h = Screen.Height;
        var p = Input.PointerPosition;
        for (int i = 0; i < releases; i++) OnRelease(p.X, h - p.Y, w, h);
    }

    /// <summary>One release of the pointer at (x, y), y measured up from the bottom edge.</summary>
    public void OnRelease(float x, float y, float w, float h)
    {
        bool corner = (x < 0.2f * w && (y < 0.2f * h || y > 0.8f * h)) || (x > 0.8f * w && y > 0.8f * h);
        if (!corner)
        {
            m_TestIndex = 0;
            return;
        }
        int n = m_TestIndex;
        m_TestIndex = n + 1;
        if (m_ShowCheatCodeState != ShowCheatCodeState.Hide) return;
        bool trusted = m_HaveInputPassword || Application.IsEditor;
        if (n == 2 && trusted)
        {
            m_TestIndex = 0;
            SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        }
        else if (n == 7)
        {
            m_TestIndex = 0;
            SetCheatCodeState(trusted ? ShowCheatCodeState.ShowCheatCode : ShowCheatCodeState.ShowPasswordInput);
        }
    }

    /// <summary>Checks a typed pass phrase (lower-cased and trimmed) against the setting; a match opens the menu.
    /// The phrase itself is never shown, logged or stored.</summary>
    public bool TryPassPhrase(string typed)
    {
        string phrase = AppSettings.Current.GetString(PASS_PHRASE_SETTING, DEFAULT_PASS_PHRASE).Trim().ToLowerInvariant();
        if (phrase.Length == 0 || typed.Trim().ToLowerInvariant() != phrase) return false;
        m_HaveInputPassword = true;
        SetCheatCodeState(ShowCheatCodeState.ShowCheatCode);
        return true;
    }

    // ---- Drawing ----

    public void OnGui()
    {
        if (m_ShowCheatCodeState == ShowCheatCodeState.Hide) return;
        Size();
        Gui.FontSize = s_Sizes.Value.FontSize;
        Gui.CapturePointer();
        Gui.CaptureKeyboard();
        if (Input.GetKeyDown(Key.Escape))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
            return;
        }
        if (m_ShowCheatCodeState == ShowCheatCodeState.ShowPasswordInput) DrawPasswordInput();
        else DrawMenu();
    }

    private void DrawPasswordInput()
    {
        float w = Screen.Width, h = Screen.Height;
        if (Gui.Button(new ScreenRect(0f, 0.25f * h, w, 0.75f * h), string.Empty, Gui.Invisible))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
            return;
        }
        var field = new ScreenRect(w / 4f, 50f, w / 2f, 300f);
        m_PasswordInputEditString = Gui.TextField(field, m_PasswordInputEditString, s_Field, masked: true);
        if (TryPassPhrase(m_PasswordInputEditString))
        {
            m_PasswordInputEditString = string.Empty;
            return;
        }
        var send = new ScreenRect(0f, field.YMax + s_Sizes.Value.ButtonSize.Y * 0.5f, 0f, s_Sizes.Value.ButtonSize.Y);
        if (Gui.Button(send, "Send", s_Button)) SetCheatCodeState(ShowCheatCodeState.Hide);
    }

    private void DrawMenu()
    {
        float w = Screen.Width, h = Screen.Height;
        Gui.Box(new ScreenRect(0f, 0f, w, h), new Color(0f, 0f, 0f, 0.5f));
        if (Gui.Button(new ScreenRect(20f, 20f, 0f, s_Sizes.Value.ButtonSize.Y), "Close", s_Button))
        {
            SetCheatCodeState(ShowCheatCodeState.Hide);
            return;
        }
        m_InputSearchString = Gui.TextField(new ScreenRect(w - 320f, 20f, 300f, s_Sizes.Value.ButtonSize.Y), m_InputSearchString, s_Field);
        Gui.Label(new ScreenRect(w - 470f, 20f, 150f, s_Sizes.Value.ButtonSize.Y), "Search", s_Label);
        if (m_Status != null) Gui.Label(new ScreenRect(20f, 20f + s_Sizes.Value.ButtonSize.Y, w - 40f, 0.1f * h - 20f - s_Sizes.Value.ButtonSize.Y), m_Status, s_Status);

        RefreshShown();
        float p = 1.2f * s_Sizes.Value.ButtonSize.Y;
        float bar = w * 0.05f;
        var view = new ScreenRect(0f, 0.1f * h, w, 0.9f * h);
        var content = new ScreenRect(0f, 0.1f * h, w - bar, MathF.Max(0.9f * h, p * (m_Shown.Count + 7)));
        if (m_OpenDropdown != null) Gui.BlockPointer(OpenListRect(m_OpenDropdown.dropdownParam!, view, content, m_ScrollviewVector2.Y));
        m_ScrollviewVector2 = Gui.BeginScrollView(view, m_ScrollviewVector2, content, bar);
        for (int i = 0; i < m_Shown.Count; i++)
        {
            var entry = m_Shown[i];
            float y = 0.1f * h + p * i;
            switch (entry.type)
            {
                case CheatCodeType.Button:
                    if (Gui.Button(new ScreenRect(0f, y, 0f, s_Sizes.Value.ButtonSize.Y), entry.buttonText, s_Button)) Run(entry);
                    break;
                case CheatCodeType.ButtonWithInputText:
                    DrawInputEntry(entry, y, w);
                    break;
                case CheatCodeType.ButtonWithDropdown:
                    DrawDropdownEntry(entry, y, w);
                    break;
            }
        }
        if (m_OpenDropdown is { dropdownParam: { } open } owner && m_Shown.Contains(owner))
        {
            Gui.BeginOverlay();
            float rowH = open.dropdownRect.Height * 0.9f;
            int picked = Gui.DropdownList(open.dropdownRect, open.options, open.value, ref open.scrollViewVector, rowH, 10, s_Button, s_Highlighted);
            Gui.EndOverlay();
            if (picked >= 0)
            {
                open.isShowOption = false;
                m_OpenDropdown = null;
                open.value = picked;
                Run(owner);
            }
        }
        Gui.EndScrollView();
    }

    private static ScreenRect OpenListRect(DropdownParam d, ScreenRect view, ScreenRect content, float scroll)
    {
        // The list's place on screen from last frame's button rectangle (content coordinates) and scroll position.
        int rows = Math.Min(d.options.Count, 10);
        return new ScreenRect(d.dropdownRect.X, d.dropdownRect.YMax - content.Y + view.Y - scroll, d.dropdownRect.Width, rows * d.dropdownRect.Height * 0.9f);
    }

    private void DrawInputEntry(CheatCodeParam entry, float y, float w)
    {
        float b = entry.inputParams.Count < 2 ? w / 2f : 2f * w / 3f;
        if (Gui.Button(new ScreenRect(b + 10f, y, 0f, s_Sizes.Value.ButtonSize.Y), entry.buttonText, s_Button))
        {
            Run(entry);
            return;
        }
        int n = entry.inputParams.Count;
        if (n == 0) return;
        float labels = 0f;
        for (int i = 0; i < n; i++)
            if (entry.inputParams[i].label.Length > 0) labels += Gui.TextWidth(LabelText(entry.inputParams[i]), s_Sizes.Value.FontSize);
        float fieldW = MathF.Min(w / 4f, (b - labels) / n);
        float x = b;
        for (int i = n - 1; i >= 0; i--)
        {
            var input = entry.inputParams[i];
            x -= fieldW;
            string before = input.Text;
            string after = Gui.TextField(new ScreenRect(x, y, fieldW, s_Sizes.Value.ButtonSize.Y), before, s_Field);
            if (!ReferenceEquals(before, after) && after != before) input.value = after;
            if (input.label.Length > 0)
            {
                string label = LabelText(input);
                float lw = Gui.TextWidth(label, s_Sizes.Value.FontSize);
                x -= lw;
                Gui.Label(new ScreenRect(x, y, lw, s_Sizes.Value.ButtonSize.Y), label, s_Label);
            }
        }
    }

    private static readonly RunLocal<Dictionary<string, string>> s_Colon = new(static () => new());

    private static string LabelText(InputParam p) => WithColon(p.label);

    /// <summary>"text: ", made once per text so drawing the menu allocates nothing.</summary>
    private static string WithColon(string text)
    {
        var colon = s_Colon.Value;
        if (!colon.TryGetValue(text, out var s)) colon[text] = s = text + ": ";
        return s;
    }

    private void DrawDropdownEntry(CheatCodeParam entry, float y, float w)
    {
        var d = entry.dropdownParam ??= new DropdownParam();
        float widest = 0f;
        for (int i = 0; i < d.options.Count; i++) widest = MathF.Max(widest, Gui.TextWidth(d.options[i], s_Sizes.Value.FontSize));
        float bw = Math.Clamp(widest, 3f * s_Sizes.Value.ButtonSize.Y, 0.45f * w);
        var rect = new ScreenRect(w / 2f, y, bw, s_Sizes.Value.ButtonSize.Y);
        d.dropdownRect = rect;
        string label = WithColon(entry.buttonText);
        float lw = Gui.TextWidth(label, s_Sizes.Value.FontSize);
        Gui.Label(new ScreenRect(rect.X - lw, y, lw, s_Sizes.Value.ButtonSize.Y), label, s_Label);
        string shown = d.isShowOption ? "Close" : d.options.Count > 0 ? d.selected : string.Empty;
        if (Gui.Button(rect, shown, s_Button))
        {
            d.isShowOption = !d.isShowOption;
            if (m_OpenDropdown != null && m_OpenDropdown != entry && m_OpenDropdown.dropdownParam != null) m_OpenDropdown.dropdownParam.isShowOption = false;
            m_OpenDropdown = d.isShowOption ? entry : null;
        }
    }

    private void RefreshShown()
    {
        if (ReferenceEquals(m_ShownFor, m_InputSearchString)) return;
        // PERF: the filtered list is rebuilt only when the search text or the entries change.
        m_ShownFor = m_InputSearchString;
        m_Shown.Clear();
        string needle = m_InputSearchString.ToLowerInvariant();
        for (int i = 0; i < m_CheatCodeParamList.Count; i++)
        {
            var e = m_CheatCodeParamList[i];
            if (needle.Length == 0 || e.buttonText.ToLowerInvariant().Contains(needle, StringComparison.Ordinal)) m_Shown.Add(e);
        }
    }
}
