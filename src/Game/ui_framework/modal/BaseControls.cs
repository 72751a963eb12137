/*
 * Holds shared building blocks for the game's documents: manipulators that add a click sound or a
 * hover tint, a helper that sets pointer picking for a whole subtree, a popup panel, and the
 * signal shown during a server call. The manipulators work through callbacks registered on their
 * target. The popup's visibility is nothing but its "hidden" class, and a module initializer makes
 * the custom elements known to the element factory. ServerRequestIndicator keeps one static sticky
 * banner between calls, so a Begin needs an End with the same button and sticky flag.
 */
using Flaglings.Engine;
using Flaglings.Engine.UI;
using Quorv.Frameworks;
using Quorv.UI;

namespace Quorv.UIToolkit;

/// <summary>
/// The numeric values index ButtonClickManipulator.SoundNames, so a new member needs its name at
/// the same position: Click2 is 1 and plays "click2".
/// </summary>
public enum ClickSound
{
    Click1 = 0,
    Click2 = 1,
    Click3 = 2,
}

/// <summary>Plays a click sound for each click on its target; the click goes on to other handlers.</summary>
public sealed class ButtonClickManipulator(ClickSound sound) : Manipulator
{
    public static readonly string[] SoundNames = ["click1", "click2", "click3"];

    private readonly ClickSound _sound = sound;

    protected override void RegisterCallbacksOnTarget() => Target!.RegisterCallback<ClickEvent>(OnClick);

    protected override void UnregisterCallbacksFromTarget() => Target!.UnregisterCallback<ClickEvent>(OnClick);

    private void OnClick(ClickEvent evt) => Quorv.UIToolkit.Modal.ModalSounds.Play(SoundCategory.UI, SoundNames[(int)_sound]);
}

/// <summary>A button that clicks audibly.</summary>
public class GameButton : Button
{
    public GameButton() => this.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
}

/// <summary>Darkens its target's background image while hovered (75 %) and pressed (55 %).</summary>
public sealed class TintHoverManipulator : Manipulator
{
    /// <summary>
    /// The tint found at the first enter or press, read once so that a shade written here is never
    /// taken for the base. Shades are fractions of this value and do not compound: a press while
    /// hovered gives 0.55 of it, not 0.75 × 0.55 = 0.41.
    /// </summary>
    private Color _baseTint;
    private bool _initialized;

    protected override void RegisterCallbacksOnTarget()
    {
        Target!.RegisterCallback<PointerEnterEvent>(OnEnter);
        Target.RegisterCallback<PointerLeaveEvent>(OnLeave);
        Target.RegisterCallback<PointerDownEvent>(OnDown);
        Target.RegisterCallback<PointerUpEvent>(OnUp);
    }

    protected override void UnregisterCallbacksFromTarget()
    {
        Target!.UnregisterCallback<PointerEnterEvent>(OnEnter);
        Target.UnregisterCallback<PointerLeaveEvent>(OnLeave);
        Target.UnregisterCallback<PointerDownEvent>(OnDown);
        Target.UnregisterCallback<PointerUpEvent>(OnUp);
    }

    private void EnsureBase()
    {
        if (_initialized) return;
        _baseTint = Target!.ResolvedStyle.BackgroundImageTint;
        _initialized = true;
    }

    private void Tint(float factor) =>
        Target!.Style.BackgroundImageTint = new Color(_baseTint.r * factor, _baseTint.g * factor, _baseTint.b * factor, _baseTint.a);

    private void OnEnter(PointerEnterEvent evt)
    {
        EnsureBase();
        Tint(0.75f);
    }

    private void OnDown(PointerDownEvent evt)
    {
        EnsureBase();
        Tint(0.55f);
    }

    private void OnLeave(PointerLeaveEvent evt) => Restore();

    private void OnUp(PointerUpEvent evt) => Restore();

    private void Restore()
    {
        // A leave or release that comes before any enter or press has no base to restore yet.
        if (_initialized) Target!.Style.BackgroundImageTint = _baseTint;
    }
}

public static class PickingModeUtility
{
    /// <summary>
    /// Walks the subtree depth first and overwrites each element's mode without remembering the old
    /// one; a caller that needs the former modes back must save them itself, as ModalService does
    /// while closing.
    /// </summary>
    public static void SetPickingModeRecursive(Element? element, PickingMode mode)
    {
        if (element is null) return;
        element.PickingMode = mode;
        foreach (var child in element.HierarchyChildren) SetPickingModeRecursive(child, mode);
    }

    /// <summary>Lets a button and everything inside it take the pointer again, keeping its own enabled state.</summary>
    public static void EnableButtonPicking(Button? button)
    {
        if (button is null) return;
        SetPickingModeRecursive(button, PickingMode.Position);
        button.SetEnabled(button.EnabledSelf);
    }
}

/// <summary>A dimmed full-screen panel with a scrolling box and a close button; hidden until shown.</summary>
public class PopupPanel : Element
{
    private readonly Element _dim;
    private readonly Element _container;
    private readonly Button _closeBtn;
    /// <summary>
    /// Stays null until the last line of the constructor, which makes ContentContainer answer with
    /// the panel itself while the frame is being built.
    /// </summary>
    private readonly ScrollView? _scroll;

    public PopupPanel()
    {
        AddClass("popup-panel-root");
        AddClass("hidden");

        _dim = new Element();
        _dim.AddClass("screen-dim");
        _dim.RegisterCallback<ClickEvent>(evt =>
        {
            evt.StopPropagation();
            Hide();
        });

        _container = new Element();
        _container.AddClass("popup-bg");
        _container.AddClass("popup-panel-container");
        var scroll = new ScrollView();
        scroll.AddClass("panel-scroll");
        _closeBtn = new Button { Name = "popup-close-btn" };
        _closeBtn.AddClass("popup-close-btn");
        _closeBtn.AddManipulator(new ButtonClickManipulator(ClickSound.Click1));
        var icon = new Element();
        icon.AddClass("popup-close-icon");
        _closeBtn.Add(icon);
        _closeBtn.RegisterCallback<ClickEvent>(evt =>
        {
            evt.StopPropagation();
            Hide();
        });

        Add(_dim);
        Add(_container);
        _container.Add(scroll);
        _container.Add(_closeBtn);
        // From here on, children go into the scroll view.
        _scroll = scroll;
    }

    public bool ShowCloseButton { get; set; } = true;

    /// <summary>
    /// Decides where Add puts things: the dim layer and the box go straight under the panel, later
    /// children into the scroll view. Setting _scroll earlier in the constructor would send the
    /// frame into its own scroll view.
    /// </summary>
    public override Element ContentContainer => _scroll?.ContentContainer ?? this;

    public event Action? OnClosed;

    public bool IsVisible => !HasClass("hidden");

    public void Show() => RemoveClass("hidden");

    /// <summary>
    /// Handlers of OnClosed run after the class is set, so they see IsVisible as false.
    /// </summary>
    public void Hide()
    {
        AddClass("hidden");
        OnClosed?.Invoke();
    }

    /// <summary>
    /// Returns true only for an attribute taken here; show-close-button with a value that is not a
    /// boolean goes to the base class like any other name.
    /// </summary>
    protected override bool ApplyAttribute(string name, string value)
    {
        if (name == "show-close-button" && AttributeValue.TryBool(value, out var show))
        {
            ShowCloseButton = show;
            return true;
        }
        return base.ApplyAttribute(name, value);
    }

    /// <summary>Lets documents declare the game's own element kinds, before any layout of the game is read.</summary>
#pragma warning disable CA2255 // A module initializer leaves no start-up call to forget.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterElementKinds()
    {
        ElementFactory.Register<GameButton>();
        ElementFactory.Register<PopupPanel>();
    }
}

/// <summary>Tells the player that a server call runs: a top text, and the button that started it disabled.</summary>
public static class ServerRequestIndicator
{
    private const string DefaultKey = "contacting_server";
    private const string DefaultTable = "infos";

    /// <summary>
    /// The banner holding the current sticky text, or null. It is kept so that End hides that very
    /// banner and not whichever one Popups.GetText returns by then.
    /// </summary>
    private static TopText? _activeStickyTopText;

    internal static TopText? ActiveSticky => _activeStickyTopText;

    /// <summary>
    /// Tries the requested text, then the default one; if both are missing no banner appears, but
    /// the button is still disabled. Key and table fall back separately, so a key without a table
    /// is looked up in "infos".
    /// </summary>
    public static void Begin(Button? button, string? messageKey, string? table, bool sticky)
    {
        var key = string.IsNullOrEmpty(messageKey) ? DefaultKey : messageKey;
        var tableName = string.IsNullOrEmpty(table) ? DefaultTable : table;
        var text = Texts.Get(key, tableName);
        if (IsMissing(text, key))
        {
            text = Texts.Get(DefaultKey, DefaultTable);
            if (IsMissing(text, DefaultKey)) text = null;
        }

        if (text is not null)
        {
            if (sticky)
            {
                // Only one banner is tracked, so the earlier sticky text must go before its
                // reference is replaced; End could no longer reach it.
                _activeStickyTopText?.HideSticky();
                _activeStickyTopText = null;
                if (Popups.GetText() is { } banner)
                {
                    banner.ShowSticky(text);
                    _activeStickyTopText = banner;
                }
            }
            else
            {
                Popups.GetText()?.Show(text);
            }
        }

        button?.SetEnabled(false);
    }

    /// <summary>
    /// Enables the button whatever its state was before Begin. With sticky false, a sticky banner
    /// stays up.
    /// </summary>
    public static void End(Button? button, bool sticky)
    {
        if (sticky)
        {
            _activeStickyTopText?.HideSticky();
            _activeStickyTopText = null;
        }
        button?.SetEnabled(true);
    }

    /// <summary>
    /// The key itself and the failure text count as missing just like null or blank, so the player
    /// never reads a raw key in the banner.
    /// </summary>
    private static bool IsMissing(string? text, string key) =>
        string.IsNullOrWhiteSpace(text) || text == key || text == Texts.FailedText;

    public static void ResetStatics() => _activeStickyTopText = null;
}
