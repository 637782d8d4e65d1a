/*
 * Edits a string and a caret under the rules set by ContentType and CharacterLimit. Whole-value
 * writes pass through Filter and put the caret at the end, while Type and Backspace change the
 * text at the caret and move it with the edit. Changed listeners run once text and caret are both
 * updated; end-edit listeners run when Blur ends the focus. Every edit keeps Caret between 0 and
 * the text length, which the slicing in Type and Backspace relies on.
 */
using System.Text;

namespace Varkoda.Runtime.Controls;

public enum ContentType { Standard, Password, IntegerNumber, DecimalNumber, Email, Phone, Name }

/// <summary>A one-line text entry. A tap focuses it; the host sends typed characters to the focused field.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private readonly List<Action<string>> _changed = new(1);
    private readonly List<Action<string>> _endEdit = new(1);

    public string Text
    {
        get => _text;
        set
        {
            var v = Filter(value ?? "");
            // Compared after filtering, so setting "12x" on an IntegerNumber field that holds "12"
            // notifies no one and leaves the caret where it is.
            if (v == _text) return;
            _text = v;
            Caret = _text.Length;
            foreach (var l in _changed.ToArray()) l(_text);
        }
    }

    public void SetTextWithoutNotify(string value) { _text = Filter(value ?? ""); Caret = _text.Length; }

    public string Placeholder { get; set; } = "";
    public ContentType ContentType { get; set; }
    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 44;
    public Scene.Rgba TextColour { get; set; } = new(0.12f, 0.12f, 0.16f);
    public bool IsFocused { get; internal set; }
    /// <summary>Caret position in characters.</summary>
    public int Caret { get; private set; }

    /// <summary>What the field shows: dots for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('\u2022', _text.Length) : _text;

    public void AddChangedListener(Action<string> a) => _changed.Add(a);
    public void AddEndEditListener(Action<string> a) => _endEdit.Add(a);

    protected internal override void OnTap(System.Numerics.Vector2 canvasPoint)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Game?.Input.Focus(this);
    }

    internal void Blur()
    {
        if (!IsFocused) return;
        // Reset before the listeners run, so a nested Blur from one of them returns at the guard
        // and end-edit runs once per focus.
        IsFocused = false;
        foreach (var l in _endEdit.ToArray()) l(_text);
    }

    /// <summary>Types characters at the caret, as the keyboard does.</summary>
    public void Type(string chars)
    {
        var sb = new StringBuilder(_text.Length + chars.Length);
        // Accepts sees this prefix as the text so far, so in an IntegerNumber field a typed '-'
        // passes only with the caret at 0.
        sb.Append(_text, 0, Caret);
        var added = 0;
        foreach (var ch in chars)
        {
            if (char.IsControl(ch) || !Accepts(ch, sb)) continue;
            // With a limit of 5 and "123" in the field, typing "4567" adds 4 and 5, then stops.
            if (CharacterLimit > 0 && _text.Length + added >= CharacterLimit) break;
            sb.Append(ch);
            added++;
        }
        if (added == 0) return;
        var caret = Caret + added;
        sb.Append(_text, Caret, _text.Length - Caret);
        _text = sb.ToString();
        Caret = caret;
        foreach (var l in _changed.ToArray()) l(_text);
    }

    public void Backspace()
    {
        if (Caret == 0) return;
        // Bypasses the Text setter, which would send the caret to the end: "abc" with the caret at
        // 2 becomes "ac" with it at 1.
        _text = _text.Remove(Caret - 1, 1);
        Caret--;
        foreach (var l in _changed.ToArray()) l(_text);
    }

    public void MoveCaret(int delta) => Caret = Math.Clamp(Caret + delta, 0, _text.Length);

    private bool Accepts(char ch, StringBuilder sofar) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && sofar.Length == 0),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '.' && !sofar.ToString().Contains('.')),
        ContentType.Phone => char.IsAsciiDigit(ch) || ch == '+',
        ContentType.Email => !char.IsWhiteSpace(ch),
        _ => true,
    };

    private string Filter(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var ch in value)
            if (!char.IsControl(ch) && Accepts(ch, sb)) sb.Append(ch);
        var s = sb.ToString();
        // Cut after filtering, so rejected characters use up no room: with a limit of 3, "a1b234"
        // in an IntegerNumber field gives "123".
        return CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;
    }
}
