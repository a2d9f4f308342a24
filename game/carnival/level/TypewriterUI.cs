using System.Collections;
using Engine;

/// <summary>
/// Types out the text of its own plain text and text label one character at a time, with an
/// optional cursor string (<see cref="leadingChar"/>) after the typed part.
/// </summary>
public class TypewriterUI : Component
{
    public PlainText? _text;
    public TextLabel? _tmpProText;
    /// <summary>The full text being typed; taken from the target on the first frame.</summary>
    public string writer = "";
    public float delayBeforeStart;
    public float timeBtwChars = 0.1f;
    public string leadingChar = "";
    public bool leadingCharBeforeDelay;

    public override void OnFirstFrame()
    {
        _text = GetComponent<PlainText>();
        _tmpProText = GetComponent<TextLabel>();
        if (_text != null)
        {
            writer = _text.Text ?? "";
            _text.Text = "";
            Run(TypeWriterText(writer));
        }
        if (_tmpProText != null)
        {
            writer = _tmpProText.Text ?? "";
            _tmpProText.Text = "";
            Run(TypeWriterTMP(writer));
        }
    }

    // Each target types its own text: with both kinds on one object, the second must not retype the first's.
    private IEnumerator TypeWriterText(string full) => Type(_text!, full);
    private IEnumerator TypeWriterTMP(string full) => Type(_tmpProText!, full);

    private IEnumerator Type(TextGraphic target, string full)
    {
        string lead = leadingChar ?? "";
        target.Text = leadingCharBeforeDelay ? lead : "";
        yield return Wait.Seconds(delayBeforeStart);
        foreach (char c in full)
        {
            string t = target.Text;
            if (t.Length > 0) t = t.Substring(0, Math.Max(0, t.Length - lead.Length));
            target.Text = t + c + lead;
            yield return Wait.Seconds(timeBtwChars);
        }
        if (lead.Length > 0 && target.Text.EndsWith(lead, StringComparison.Ordinal))
            target.Text = target.Text.Substring(0, target.Text.Length - lead.Length);
    }
}
