using Flaglings.Engine;
using Flaglings.Engine.Logging;

namespace Quorv.Utils;

// Nothing in this desktop game calls it: no scene or template carries it; the views set their texts in code through Texts.
/// <summary>Keeps the text element on its object showing a localised entry, followed by <see cref="extendLast"/>.</summary>
public sealed class LocalStringReference : Component
{
    public string extendLast = "";
    public LocalizedStringReference localizedString = new();

    private ITextElement? _text;
    private LocalizedStringReference? _registered;

    protected override void Awake()
    {
        _text = GetComponent<ITextElement>();
        if (localizedString.IsEmpty)
        {
            Log.Info(GameObject.Name + " localization reference is empty!");
            return;
        }

        _registered = localizedString;
        _registered.StringChanged += OnStringChanged;
    }

    protected override void OnDestroy()
    {
        if (_registered is not null) _registered.StringChanged -= OnStringChanged;
        _registered = null;
    }

    private void OnStringChanged(string text)
    {
        if (_text is not null) _text.Text = text + extendLast;
    }
}
