using System.Numerics;

namespace Torvane.Engine.UI;

/// <summary>
/// A single-line text input: a click gives it the keyboard focus; typed characters append (up to
/// <see cref="CharacterLimit"/>), Backspace deletes the last one, Enter submits and leaves the field. A blinking
/// caret stands after the text. It shows its value through <see cref="TextComponent"/> and, while the value is
/// empty, the optional <see cref="Placeholder"/>. Needs a hit-target graphic on its node to be clicked.
/// </summary>
public sealed class InputField : Selectable
{
    string _value = "";
    Node? _caret;
    Image? _caretImage;
    double _focusTime;

    public Text? TextComponent { get; set; }
    public Node? Placeholder { get; set; }

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public Color CaretColor { get; set; } = Color.White;

    /// <summary>Width of the caret in canvas units.</summary>
    public float CaretWidth { get; set; } = 4f;

    public bool IsFocused => EventSystem.Focused == this;

    /// <summary>Raised after every change of <see cref="Value"/> by typing.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            _value = value;
            Refresh();
        }
    }

    /// <summary>Takes the keyboard focus (when interactable).</summary>
    public void Focus()
    {
        if (!IsInteractable) return;
        if (EventSystem.Focused != null && EventSystem.Focused != this) EventSystem.Focused.Unfocus();
        EventSystem.Focused = this;
        _focusTime = Time.RealTime;
        Refresh();
    }

    public void Unfocus()
    {
        if (EventSystem.Focused == this) EventSystem.Focused = null;
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        if (IsFocused) Unfocus();
    }

    protected override void OnDestroy()
    {
        if (EventSystem.Focused == this) EventSystem.Focused = null;
    }

    protected internal override void Update()
    {
        if (!IsFocused) return;
        List<InputEvent> edits = Input.Edits;
        bool changed = false;
        for (int i = 0; i < edits.Count && IsFocused; i++)
        {
            InputEvent e = edits[i];
            if (e.Kind == InputKind.Text)
            {
                if (CharacterLimit > 0 && _value.Length >= CharacterLimit) continue;
                _value += e.Char;
                changed = true;
            }
            else if (e.Key == Key.Backspace && _value.Length > 0)
            {
                int cut = _value.Length >= 2 && char.IsLowSurrogate(_value[^1]) ? 2 : 1;
                _value = _value[..^cut];
                changed = true;
            }
            else if (e.Key == Key.Enter)
            {
                if (changed) { Refresh(); ValueChanged?.Invoke(_value); changed = false; }
                // Left first: what the submission does may give the field its focus back.
                Unfocus();
                Submitted?.Invoke(_value);
            }
        }
        if (changed)
        {
            _focusTime = Time.RealTime;
            Refresh();
            ValueChanged?.Invoke(_value);
        }
        UpdateCaret();
    }

    void Refresh()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed) TextComponent.Value = _value;
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.SetActive(_value.Length == 0);
        UpdateCaret();
    }

    void UpdateCaret()
    {
        Text? text = TextComponent;
        bool show = IsFocused && text != null && !text.IsDestroyed && ((Time.RealTime - _focusTime) % 1.06) < 0.53;
        if (!show)
        {
            _caret?.SetActive(false);
            return;
        }
        if (_caret == null || _caret.IsDestroyed)
        {
            _caret = new Node("Caret", text!.Node) { Layer = text.Node.Layer };
            _caretImage = _caret.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        (float x, float top, float bottom) = text!.CaretLocal();
        Rect r = text.Node.Rect;
        // The caret is a child of the text node: express the local position relative to the text's lower-left anchor point.
        _caret.AnchorMin = _caret.AnchorMax = Vector2.Zero;
        _caret.Pivot = new Vector2(0, 0);
        _caret.SizeDelta = new Vector2(CaretWidth, top - bottom);
        _caret.AnchoredPosition = new Vector2(x - r.X + 3, bottom - r.Y);
        _caretImage!.Color = CaretColor;
        _caret.SetActive(true);
    }
}
