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
    [Serialize] private Label? _label;
    public Label? Label { get => _label; set => _label = value; }
    [Serialize] private string _value = "";
    [Serialize] private string _defaultText = "";
    [Serialize] private InputType _inputType;
    [Serialize] private int _characterLimit;
    [Serialize] private Color _defaultTextColor = new(0.6f, 0.6f, 0.6f, 1f);
    [Serialize] private Color _activeTextColor = Color.White;
    [Serialize] private char _caret = '|';
    public int CharacterLimit { get => _characterLimit; set => _characterLimit = value; }
    public Color DefaultTextColor { get => _defaultTextColor; set => _defaultTextColor = value; }
    public Color ActiveTextColor { get => _activeTextColor; set => _activeTextColor = value; }
    public char Caret { get => _caret; set => _caret = value; }

    public List<Action> OnSubmit { get; } = new();
    public List<Action> OnChange { get; } = new();

    private bool _selected;
    private float _blink;

    public bool IsSelected => _selected;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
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
            if (_selected && ((int)(_blink * 2) & 1) == 0) shown += _caret;
            return shown;
        }
    }

    private void UpdateLabel()
    {
        if (_label is null) return;
        _label.SupportEncoding = false; // typed brackets are text, not mark-up
        _label.Text = DisplayText;
        _label.Color = _value.Length == 0 && !_selected ? _defaultTextColor : _activeTextColor;
    }
}
