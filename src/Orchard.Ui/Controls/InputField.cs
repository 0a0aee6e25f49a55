// Text input: the value, a default text while empty, password masking, a caret, submit and change callbacks.
using System.Text;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>Input type numbers as scripts pass them.</summary>
public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }

/// <summary>
/// Selected by a touch; while selected it takes the host's typed text each frame (Backspace
/// deletes, Return submits). The label shows the value (or the default text when empty).
/// </summary>
public class InputField : Behaviour, ISelectHandler
{
    public Label? label;
    [Serialize] private string _value = "";
    [Serialize] private string _defaultText = "";
    [Serialize] private InputType _inputType;
    public int characterLimit;
    public Color defaultTextColor = new(0.6f, 0.6f, 0.6f, 1f);
    public Color activeTextColor = Color.White;
    public char caret = '|';

    [NotSerialized] public readonly List<Action> OnSubmit = new();
    [NotSerialized] public readonly List<Action> OnChange = new();

    private bool _selected;
    private float _blink;

    public bool IsSelected => _selected;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
            if (value == _value) return;
            _value = value;
            UpdateLabel();
            foreach (var f in OnChange.ToArray()) f();
        }
    }

    public string DefaultText { get => _defaultText; set { _defaultText = value ?? ""; UpdateLabel(); } }

    public InputType InputType
    {
        get => _inputType;
        set { if (_inputType == value) return; _inputType = value; UpdateLabel(); }
    }

    protected override void Start() => UpdateLabel();

    public void Submit() { foreach (var f in OnSubmit.ToArray()) f(); }

    void ISelectHandler.OnSelect(bool selected) { _selected = selected; _blink = 0; UpdateLabel(); }

    protected override void Update()
    {
        if (!_selected) return;
        var input = World.Input;
        var text = input.InputString;
        bool changed = false;
        var sb = new StringBuilder(_value);
        foreach (char ch in text)
        {
            if (ch == '\b') { if (sb.Length > 0) sb.Length--; changed = true; }
            else if (ch is '\n' or '\r') { Submit(); }
            else if (!char.IsControl(ch)) { sb.Append(ch); changed = true; }
        }
        if (input.GetKeyDown(KeyCode.Backspace) && sb.Length > 0) { sb.Length--; changed = true; }
        if (changed) Value = sb.ToString();
        if (input.GetKeyDown(KeyCode.Return)) Submit();
        float before = _blink;
        _blink += World.Time.UnscaledDeltaTime;
        if ((int)(before * 2) != (int)(_blink * 2)) UpdateLabel();
    }

    /// <summary>What the label shows now.</summary>
    public string DisplayText
    {
        get
        {
            if (_value.Length == 0 && !_selected) return _defaultText;
            string shown = _inputType == InputType.Password ? new string('*', _value.Length) : _value;
            if (_selected && ((int)(_blink * 2) & 1) == 0) shown += caret;
            return shown;
        }
    }

    private void UpdateLabel()
    {
        if (label is null) return;
        label.SupportEncoding = false; // typed brackets are text, not mark-up
        label.Text = DisplayText;
        label.Color = _value.Length == 0 && !_selected ? defaultTextColor : activeTextColor;
    }
}
