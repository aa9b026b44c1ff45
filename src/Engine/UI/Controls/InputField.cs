using System.Text;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A one-line text entry. A click focuses it; while focused it appends the characters typed each
/// frame (<see cref="Engine.Input.Input.TypedText"/>) that <see cref="ContentType"/> and
/// <see cref="CharacterLimit"/> allow, Backspace removes the last character, and Enter (or losing the
/// selection) ends the edit with <see cref="OnEndEdit"/>. Every change of <see cref="Text"/>, from
/// typing or from code, raises <see cref="OnValueChanged"/>. <see cref="TextComponent"/> shows the
/// text; <see cref="Placeholder"/> is shown while it is empty.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _characterLimit;
    private Text? _textComponent;
    private Graphic? _placeholder;
    private readonly StringBuilder _edit = new();

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>The text when an edit ends (Enter, or the field lost the selection).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public InputContentType ContentType = InputContentType.Standard;

    /// <summary>The text, filtered by <see cref="ContentType"/> and cut to <see cref="CharacterLimit"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>The most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    [Serialized]
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            ShowText();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            ShowText();
        }
    }

    /// <summary>Whether typing goes into this field.</summary>
    public bool IsFocused { get; private set; }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    /// <summary>Focuses the field (and selects it) so that typing goes into it.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsFocused = true;
        Select();
    }

    /// <summary>Ends the edit: the field loses focus and raises <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData data)
    {
        if (data.Button == PointerButton.Left) ActivateInputField();
    }

    public override void OnDeselect(EventData data)
    {
        DeactivateInputField();
        base.OnDeselect(data);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    protected internal override void Update()
    {
        base.Update();
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        string typed = Engine.Input.Input.TypedText;
        bool erase = Engine.Input.Input.GetKeyDown(Engine.Input.Key.Backspace);
        if (typed.Length > 0 || erase)
        {
            _edit.Clear().Append(_text);
            if (erase && _edit.Length > 0) _edit.Length -= char.IsLowSurrogate(_edit[^1]) && _edit.Length > 1 ? 2 : 1;
            Append(_edit, typed);
            SetText(_edit.ToString(), notify: true);
        }
        if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.Enter) || Engine.Input.Input.GetKeyDown(Engine.Input.Key.KeypadEnter))
            DeactivateInputField();
    }

    private void SetText(string value, bool notify)
    {
        _edit.Clear();
        Append(_edit, value);
        string text = _edit.ToString();
        if (text == _text) return;
        _text = text;
        ShowText();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>Appends the characters of <paramref name="input"/> that the content type and the limit allow.</summary>
    private void Append(StringBuilder text, string input)
    {
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]);
            int width = pair ? 2 : 1;
            if (_characterLimit > 0 && text.Length + width > _characterLimit) break;
            if (Accepts(text, c))
            {
                text.Append(c);
                if (pair) text.Append(input[i + 1]);
            }
            if (pair) i++;
        }
    }

    private bool Accepts(StringBuilder text, char c)
    {
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && text.Length == 0) || (c == '.' && !Contains(text, '.')),
            _ => true,
        };
    }

    private static bool Contains(StringBuilder text, char c)
    {
        for (int i = 0; i < text.Length; i++)
            if (text[i] == c) return true;
        return false;
    }

    private void ShowText()
    {
        if (_textComponent is { IsAlive: true } label) label.Value = _text;
        if (_placeholder is { IsAlive: true } placeholder) placeholder.Enabled = _text.Length == 0;
    }
}
