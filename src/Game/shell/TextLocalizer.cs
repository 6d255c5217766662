using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// A text that picks its wording by the system language each time it is switched on: one entry
/// of <see cref="text"/> per language of <c>DataMng.lang</c>; <see cref="no"/> stays as set (7,
/// English, unless the layout says otherwise) when the language is not in the table.
/// </summary>
public sealed class TextLocalizer : Behaviour
{
    public int no = Languages.English;
    public string[] text = new string[32];

    public override void OnEnable()
    {
        var lang = DataMng.lang;
        int found = lang == null ? -1 : Array.IndexOf(lang, Application.systemLanguage);
        if (found >= 0) no = found;
        var target = GetComponent<Text>();
        if (target == null) return;
        string? wording = no >= 0 && no < text.Length ? text[no] : null;
        if (string.IsNullOrEmpty(wording) && text.Length > Languages.English) wording = text[Languages.English]; // a table with a gap shows English
        target.text = (wording ?? "").Replace("\\n", "\n");
    }
}
