using Flaglings.Engine;
using Flaglings.Engine.Logging;
using Flaglings.Engine.UI.Canvas;

namespace Quorv.Utils;

/// <summary>
/// Keeps the label on its object showing a localised entry, followed by <see cref="extendLast"/>, in the language
/// now set: a screen built once with its texts written in code would otherwise keep the language it was built in.
/// </summary>
public sealed class LocalStringReference : Component
{
    public string extendLast = "";
    public LocalizedStringReference localizedString = new();

    private LocalizedStringReference? _registered;

    /// <summary>Makes a label built in code follow an entry; the reference is in place before the component wakes.</summary>
    public static LocalStringReference Follow(Text label, string table, string entry)
    {
        var obj = label.GameObject;
        var active = obj.ActiveSelf;
        obj.SetActive(false);
        var reference = obj.AddComponent<LocalStringReference>();
        reference.localizedString = new LocalizedStringReference(table, entry);
        obj.SetActive(active);
        return reference;
    }

    protected override void Awake()
    {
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
        if (GetComponent<Text>() is { } label) label.Value = text + extendLast;
    }
}
