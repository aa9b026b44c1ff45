using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A typewriter on a label: reveals a text character by character, <see cref="_defaultSpeed"/>
/// seconds apart, changed part-way by markers "[speed=SECONDS]" (invariant number format; an
/// unreadable one means 0.05) which are never shown. Eight-character codes "[xxxxxx]" and the tags
/// b, i, color=#RRGGBBAA and size=N appear whole, costing no pause, and the last opened tag is
/// closed in what is shown so the label's markup stays balanced. A tag cut off by the end of the
/// text is typed as plain characters. When typing ends (or is skipped) the completion callback runs once.
/// </summary>
[ScriptFacing]
public class TypeTextComponent : Behaviour
{
    public delegate void OnComplete();

    private const string SpeedMarker = "[speed=";
    private const float FallbackSpeed = 0.05f;

    private static readonly string[] _uiSymbols = ["b", "i"];
    private static readonly string[] _uiCloseSymbols = ["b", "i", "size", "color"];

    public float _defaultSpeed = FallbackSpeed;

    private Text? label;
    private string _currentText = "";
    private string _finalText = "";
    private Routine? _typeTextRoutine;
    private OnComplete? _onCompleteCallback;

    /// <summary>The whole text without its speed markers, as shown once typing ends.</summary>
    public string FinalText => _finalText;

    /// <summary>Starts typing <paramref name="text"/>; a speed above 0 becomes the default speed. A running text stops without completing.</summary>
    public void SetText(string? text, float speed)
    {
        Init();
        text ??= "";
        if (speed > 0f && float.IsFinite(speed)) _defaultSpeed = speed;
        _finalText = ReplaceSpeed(text);
        if (label is not null) label.Value = "";
        if (_typeTextRoutine is not null) StopRoutine(_typeTextRoutine);
        _typeTextRoutine = null;
        _typeTextRoutine = StartRoutine(TypeText(text));
    }

    /// <summary>While typing runs: shows the whole text at once and completes. Otherwise nothing happens.</summary>
    public void SkipTypeText()
    {
        if (!IsSkippable()) return;
        StopRoutine(_typeTextRoutine);
        _typeTextRoutine = null;
        Init();
        if (label is not null) label.Value = _finalText;
        _onCompleteCallback?.Invoke();
    }

    public bool IsSkippable() => _typeTextRoutine is { IsDone: false };

    public void SetOnComplete(OnComplete? onComplete) => _onCompleteCallback = onComplete;

    private void Init() => label ??= Node.GetComponent<Text>();

    /// <summary>The text without its speed markers; a marker without its ']' takes the rest of the text.</summary>
    internal static string ReplaceSpeed(string text)
    {
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length;)
        {
            if (IsAt(text, i, SpeedMarker))
            {
                int close = text.IndexOf(']', i);
                i = close < 0 ? text.Length : close + 1;
                continue;
            }
            result.Append(text[i++]);
        }
        return result.ToString();
    }

    private IEnumerator TypeText(string text)
    {
        _currentText = "";
        float speed = _defaultSpeed;
        string? openTag = null;
        int i = 0;
        while (i < text.Length)
        {
            if (IsAt(text, i, SpeedMarker))
            {
                int close = text.IndexOf(']', i);
                int end = close < 0 ? text.Length : close;
                speed = ParseSpeed(text.AsSpan(i + SpeedMarker.Length, end - i - SpeedMarker.Length));
                i = close < 0 ? text.Length : close + 1;
                continue;
            }
            if (text[i] == '[' && i + 7 < text.Length && text[i + 7] == ']')
            {
                _currentText += text.Substring(i, 8);
                i += 8;
                continue;
            }
            bool opened = false;
            foreach (var name in _uiSymbols)
            {
                string tag = $"<{name}>";
                if (!IsAt(text, i, tag)) continue;
                _currentText += tag;
                openTag = name;
                i += tag.Length;
                opened = true;
            }
            if (IsAt(text, i, "<color=#") && i + 17 <= text.Length && text[i + 16] == '>')
            {
                _currentText += text.Substring(i, 17);
                openTag = "color";
                i += 17;
                opened = true;
            }
            if (IsAt(text, i, "<size=") && text.IndexOf('>', i) is var sizeClose and > 0 &&
                int.TryParse(text.AsSpan(i + 6, sizeClose - i - 6), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                _currentText += text.Substring(i, sizeClose + 1 - i);
                openTag = "size";
                i = sizeClose + 1;
                opened = true;
            }
            bool closed = false;
            foreach (var name in _uiCloseSymbols)
            {
                string tag = $"</{name}>";
                if (!IsAt(text, i, tag)) continue;
                _currentText += tag;
                openTag = null;
                i += tag.Length;
                closed = true;
                break;
            }
            if (closed || opened || i >= text.Length) continue;

            _currentText += text[i];
            i++;
            if (label is not null) label.Value = openTag is null ? _currentText : $"{_currentText}</{openTag}>";
            yield return new WaitForSeconds(speed);
        }
        _typeTextRoutine = null;
        _onCompleteCallback?.Invoke();
    }

    private static float ParseSpeed(ReadOnlySpan<char> number) =>
        float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float speed) && float.IsFinite(speed) ? speed : FallbackSpeed;

    private static bool IsAt(string text, int index, string part) =>
        index + part.Length <= text.Length && string.CompareOrdinal(text, index, part, 0, part.Length) == 0;
}
