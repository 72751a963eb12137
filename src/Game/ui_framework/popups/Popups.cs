using Flaglings.Engine;
using Flaglings.Engine.Content;
using Flaglings.Engine.Logging;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI.Canvas;
using Quorv.Patterns;
using Quorv.Utils;

namespace Quorv.UI;

/// <summary>The base of every popup box and banner: a clone starts hidden, and its kind says how it shows and hides.</summary>
public abstract class PopupElement : Component
{
    // Set while the layer switches the element on to show it: a clone that wakes then must stay on.
    internal bool Revealing;

    protected override void Awake()
    {
        if (!Revealing) GameObject.SetActive(false);
    }

    internal void Reveal()
    {
        Revealing = true;
        try { GameObject.SetActive(true); }
        finally { Revealing = false; }
    }

    public abstract void Show();

    public abstract void Hide();
}

/// <summary>
/// The popup layer: one pool of clones per exact box type and one of banners, the lists of what is on screen, and
/// the two canvases that carry them. Every screen reaches it through the static operations, which use the layer
/// that woke last. One box is on screen at a time: a box shown while another is open waits its turn and opens when
/// the boxes before it have closed, so boxes never pile up over each other. One banner is on screen at a time too:
/// the newest replaces the one before it.
/// <para>
/// It also holds the one answer policy: with <see cref="AutoAnswer"/> on, every box that opens is answered at once
/// with its default answer, so an unattended game (tests, headless runs, automation) never waits for a player.
/// </para>
/// </summary>
public partial class Popups : Component
{
    public const int StartingPoolTexts = 3;
    public const int StartingPoolPopup = 1;

    /// <summary>The layer with its canvases, banner and box templates, as the game creates it once for the run.</summary>
    public const string LayerTemplatePath = "UI/Popups/Popups";

    /// <summary>Where a box kind that the layer lists no template for looks for one, by its class name.</summary>
    public const string TemplateFolder = "UI/Popups/";

    public const int PopupCanvasSortingOrder = 100;
    public const int TopTextCanvasSortingOrder = 110;

    private static Popups? instance;
    private static bool? _autoAnswer;

    // Above 0 while a box's button is being handled: what the press shows answers it and opens at once over it.
    private static int _pressDepth;

    public Transform? popupCanvasTransform;
    public Transform? topTextCanvasTransform;
    public TopText? topText;
    public List<PopupBox> boxes = [];

    private List<PopupBox> _activePopupBoxes = [];
    private readonly List<PopupBox> _waitingPopupBoxes = [];
    // Waiting boxes already listed in _shown, so that opening them later does not list them twice.
    private readonly HashSet<PopupBox> _shownWhileWaiting = [];
    private List<TopText> _activeTopTexts = [];
    private Dictionary<Type, GenericObjectPool<PopupBox>?>? _boxesPoolDictionary;
    private GenericObjectPool<TopText>? _textPool;
    private readonly List<ShownPopup> _shown = [];

    /// <summary>One box as it was put on screen, so screens and tests can see what the player was told.</summary>
    public readonly record struct ShownPopup(Type Type, string Title, string Description);

    /// <summary>On when switched on, or by default when the app runs without a window.</summary>
    public static bool AutoAnswer
    {
        get => _autoAnswer ?? AppLifecycle.IsHeadless;
        set => _autoAnswer = value;
    }

    /// <summary>The layer that woke last, while its object lives.</summary>
    public static Popups? Instance => instance.OrNull();

    /// <summary>The boxes on screen, in the order they were shown.</summary>
    public IReadOnlyList<PopupBox> Open => _activePopupBoxes;

    /// <summary>The boxes shown while another was open, in the order they open.</summary>
    public IReadOnlyList<PopupBox> Waiting => _waitingPopupBoxes;

    /// <summary>The banners on screen.</summary>
    public IReadOnlyList<TopText> ActiveTopTexts => _activeTopTexts;

    /// <summary>Every box shown so far, oldest first; a box that waits its turn is listed when it is shown.</summary>
    public IReadOnlyList<ShownPopup> Shown => _shown;

    public GameObject? PopupCanvas => popupCanvasTransform is { GameObject.IsDestroyed: false } canvas ? canvas.GameObject : null;

    public GameObject? TopTextCanvas => topTextCanvasTransform is { GameObject.IsDestroyed: false } canvas ? canvas.GameObject : null;

    protected override void Awake()
    {
        instance = this;
        _activePopupBoxes = [];
        _activeTopTexts = [];
        _boxesPoolDictionary = [];
        EnsureCanvases();

        _textPool = new GenericObjectPool<TopText>(StartingPoolTexts, CreateTopText);
        foreach (var template in boxes)
        {
            if (!template.IsAlive()) continue;
            var type = template.GetType();
            if (_boxesPoolDictionary.ContainsKey(type)) continue;
            _boxesPoolDictionary[type] = new GenericObjectPool<PopupBox>(StartingPoolPopup, () => Clone(template));
        }

        PopupCanvas?.SetActive(false);
        TopTextCanvas?.SetActive(false);
        Quorv.Scenes.SceneLoader.LeavingScenes += OnLeavingScenes;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Quorv.Scenes.SceneLoader.LeavingScenes -= OnLeavingScenes;
    }

    /// <summary>Bumped by every main scene load: a run of boxes started before it shows no more of them.</summary>
    internal static int SceneChanges { get; private set; }

    // The boxes of the scenes being replaced go with them, and so do the runs still to show more.
    private void OnLeavingScenes()
    {
        if (instance != this) return;
        SceneChanges++;
        Close(box => !box.OutlivesScenes);
    }

    public static void ResetStatics()
    {
        instance = null;
        _autoAnswer = null;
        _pressDepth = 0;
        PopupSequence.ResetStatics();
    }

    /// <summary>
    /// The layer for the whole run, kept across scene loads so that every scene (the battle's too) has popups:
    /// the one alive, or a new one from <see cref="LayerTemplatePath"/> (a bare layer when the template is missing).
    /// </summary>
    public static Popups EnsureLayer()
    {
        if (Instance is { } alive) return alive;
        GameObject? template = null;
        try { template = ContentStore.Current.Load<GameObject>(LayerTemplatePath); }
        catch (ContentException e) { Log.Exception(e, "[Popups] The popup layer template could not be read"); }
        // The layer lives for the run and copies its boxes from the templates it names: those must outlive every
        // release of unused assets, or a box first needed after a few scene loads has nothing to copy.
        if (template is not null) ContentStore.Current.KeepForTheRun([template]);

        var layer = template is not null ? GameObject.Instantiate(template) : new GameObject("Popups");
        layer.Name = "Popups";
        layer.KeepAcrossLoads();
        return layer.GetComponent<Popups>() ?? layer.AddComponent<Popups>();
    }

    /// <summary>
    /// A hidden box of exactly type <typeparamref name="T"/> from its pool; null without a live layer. The caller
    /// fills it and shows it.
    /// </summary>
    public static T? Get<T>() where T : PopupBox
    {
        if (Instance is not { _boxesPoolDictionary: not null } layer) return null;
        if (layer.PoolFor(typeof(T)) is not { } pool) return null;
        var box = pool.Get() as T;
        box?.ResetForReuse();
        return box;
    }

    /// <summary>A hidden banner from the banner pool; null without a live layer.</summary>
    public static TopText? GetText() => Instance is { _textPool: { } pool } ? pool.Get() : null;

    public static PopupSequence Sequence() => new();

    /// <summary>Starts a sequence's run on the main thread without waiting for it.</summary>
    public static void ExecuteSequence(PopupSequence sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        sequence.RunAsync().Forget("[PopupSequence] run");
    }

    /// <summary>Puts a box on screen: listed, canvas on, then the box.</summary>
    public static void Add(PopupBox box)
    {
        if (Instance is not { } layer || !box.IsAlive()) return;
        // Listed once however often it is shown, so that one hide takes it off screen.
        if (!layer._activePopupBoxes.Contains(box)) layer._activePopupBoxes.Add(box);
        if (!layer._shownWhileWaiting.Remove(box)) layer._shown.Add(new ShownPopup(box.GetType(), box.Title, box.Description));
        layer.PopupCanvas?.SetActive(true);
        box.Reveal();
    }

    /// <summary>
    /// Takes a box off screen: back in its pool at once, its object (and the canvas when it was the last box)
    /// switched off on the next frame, unless a box is shown again before then. The next waiting box then opens.
    /// A box that was still waiting just leaves the queue.
    /// </summary>
    public static void Remove(PopupBox box)
    {
        if (Instance is not { } layer || !box.IsAlive()) return;
        layer.PoolFor(box.GetType())?.Release(box);
        if (layer._waitingPopupBoxes.Remove(box))
        {
            layer._shownWhileWaiting.Remove(box);
            return;
        }

        // The same clone may be handed out and shown again in this frame: only a box still hidden goes off.
        DeactivateNextFrame(box.GameObject, () => !box.IsActive);
        layer._activePopupBoxes.Remove(box);
        if (layer._activePopupBoxes.Count == 0 && layer.PopupCanvas is { } canvas)
            DeactivateNextFrame(canvas, () => layer._activePopupBoxes.Count == 0);
        // During a press the press's own answer comes first; the queue moves on when the press is done.
        if (_pressDepth == 0) layer.OpenNextWaiting();
    }

    /// <summary>
    /// Whether a box about to be shown must wait for its turn, queueing it when so: it waits while another box is
    /// on screen, and stays queued when it is shown again while waiting. A box shown while the player's press on
    /// an open box is handled is that press's answer (a refusal, a question) and opens at once.
    /// </summary>
    internal static bool QueueIfBusy(PopupBox box)
    {
        if (Instance is not { } layer || !box.IsAlive()) return false;
        if (layer._waitingPopupBoxes.Contains(box)) return true;
        if (_pressDepth > 0) return false;
        // A box destroyed with its scene never closes: it must not hold the queue up.
        layer._activePopupBoxes.RemoveAll(open => !open.IsAlive());
        if (layer._activePopupBoxes.Count == 0 || layer._activePopupBoxes.Contains(box)) return false;
        layer._waitingPopupBoxes.Add(box);
        layer._shownWhileWaiting.Add(box);
        layer._shown.Add(new ShownPopup(box.GetType(), box.Title, box.Description));
        return true;
    }

    /// <summary>Runs a press of a box's button; boxes it shows open at once, and the queue moves on after it.</summary>
    internal static void Pressing(Action press)
    {
        _pressDepth++;
        try
        {
            press();
        }
        finally
        {
            _pressDepth--;
            if (_pressDepth == 0) Instance?.OpenNextWaiting();
        }
    }

    private void OpenNextWaiting()
    {
        while (_activePopupBoxes.Count == 0 && _waitingPopupBoxes.Count > 0)
        {
            var next = _waitingPopupBoxes[0];
            _waitingPopupBoxes.RemoveAt(0);
            if (next.IsAlive()) next.TakeTurn();
        }
    }

    /// <summary>
    /// Takes every box off screen and out of the queue without answering any, the queued ones first so that none
    /// opens as the others close: what the map was saying has no place over a battle.
    /// </summary>
    public static void CloseAll() => Close(_ => true);

    private static void Close(Func<PopupBox, bool> which)
    {
        if (Instance is not { } layer) return;
        foreach (var box in layer._waitingPopupBoxes.ToList())
            if (box.IsAlive() && which(box)) box.Hide();
        layer._waitingPopupBoxes.RemoveAll(box => !box.IsAlive() || which(box));
        foreach (var box in layer._activePopupBoxes.ToList())
            if (box.IsAlive() && which(box)) box.Hide();
    }

    /// <summary>Puts a banner on screen in place of any other: listed, canvas on, then the banner.</summary>
    public static void Add(TopText banner)
    {
        if (Instance is not { } layer || !banner.IsAlive()) return;
        // Banners share one place on screen: a second one would be drawn over the first.
        foreach (var shown in layer._activeTopTexts.Where(shown => shown != banner).ToList())
        {
            if (shown.IsAlive()) shown.Hide();
            else layer._activeTopTexts.Remove(shown);
        }

        if (!layer._activeTopTexts.Contains(banner)) layer._activeTopTexts.Add(banner);
        layer.TopTextCanvas?.SetActive(true);
        banner.Reveal();
    }

    /// <summary>Takes a banner off screen at once, and the banner canvas with the last one.</summary>
    public static void Remove(TopText banner)
    {
        if (Instance is not { } layer || !banner.IsAlive()) return;
        layer._textPool?.Release(banner);
        banner.GameObject.SetActive(false);
        layer._activeTopTexts.Remove(banner);
        if (layer._activeTopTexts.Count == 0) layer.TopTextCanvas?.SetActive(false);
    }

    /// <summary>Each canvas on exactly while something of its kind is on screen.</summary>
    public static void RedrawCanvas()
    {
        if (Instance is not { } layer) return;
        layer.PopupCanvas?.SetActive(layer._activePopupBoxes.Count > 0);
        layer.TopTextCanvas?.SetActive(layer._activeTopTexts.Count > 0);
    }

    /// <summary>Presses the default answer of every open box and of each waiting box as it opens, for a driver that plays in the player's place.</summary>
    public void AnswerAllOpen()
    {
        // Bounded: a box that does not close on its default answer must not spin the driver.
        for (var pass = 0; pass < 1000 && _activePopupBoxes.Count > 0; pass++)
        {
            var before = _activePopupBoxes.Count + _waitingPopupBoxes.Count;
            foreach (var box in _activePopupBoxes.ToList()) box.Press(box.DefaultAnswer);
            if (_activePopupBoxes.Count + _waitingPopupBoxes.Count >= before) break;
        }
    }

    private static void DeactivateNextFrame(GameObject target, Func<bool> stillWanted) =>
        FunctionUpdater.Create(() =>
        {
            if (target.IsAlive() && stillWanted()) target.SetActive(false);
            return true;
        });

    private GenericObjectPool<PopupBox>? PoolFor(Type type)
    {
        if (_boxesPoolDictionary is null) return null;
        if (_boxesPoolDictionary.TryGetValue(type, out var pool)) return pool;

        // A kind the layer lists no template for: its template by name from content, or else a plain frame.
        var template = LoadTemplate(type);
        pool = new GenericObjectPool<PopupBox>(StartingPoolPopup, template is not null ? () => Clone(template) : () => CreatePlain(type));
        _boxesPoolDictionary[type] = pool;
        return pool;
    }

    private static PopupBox? LoadTemplate(Type type)
    {
        try
        {
            var template = ContentStore.Current.Load<GameObject>(TemplateFolder + type.Name);
            if (template?.GetComponent(type) is PopupBox box && box.GetType() == type)
            {
                // The pool copies it for as long as the layer lives.
                ContentStore.Current.KeepForTheRun([template]);
                return box;
            }

            if (template is not null) Log.Error($"[Popups] Template '{TemplateFolder}{type.Name}' has no {type.Name}.");
        }
        catch (ContentException e)
        {
            Log.Exception(e, $"[Popups] Template of {type.Name} could not be read");
        }

        return null;
    }

    private PopupBox Clone(PopupBox template)
    {
        var clone = GameObject.Instantiate(template.GameObject, popupCanvasTransform);
        clone.Name = template.GameObject.Name;
        clone.SetActive(false);
        var box = (PopupBox)clone.GetComponent(template.GetType())!;
        box.LocalizeLabels();
        UIKit.DressBox(clone.Transform);
        return box;
    }

    private PopupBox CreatePlain(Type type)
    {
        var obj = new GameObject(type.Name, popupCanvasTransform);
        obj.SetActive(false);
        var box = (PopupBox)obj.AddComponent(type);
        box.BuildPlainFrame();
        box.FramePanel();
        return box;
    }

    private TopText CreateTopText()
    {
        if (topText.IsAlive())
        {
            var clone = GameObject.Instantiate(topText.GameObject, topTextCanvasTransform);
            clone.Name = topText.GameObject.Name;
            clone.SetActive(false);
            return clone.GetComponent<TopText>()!;
        }

        return TopText.CreatePlain(topTextCanvasTransform);
    }

    private void EnsureCanvases()
    {
        if (PopupCanvas is null) popupCanvasTransform = CreateCanvas("PopupCanvas", PopupCanvasSortingOrder);
        if (TopTextCanvas is null) topTextCanvasTransform = CreateCanvas("TopTextCanvas", TopTextCanvasSortingOrder);
    }

    private Transform CreateCanvas(string name, int sortingOrder)
    {
        var obj = new GameObject(name, Transform);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        obj.AddComponent<CanvasScaler>();
        return obj.Transform;
    }
}

/// <summary>The popup layer as the campaign scene and its tests add it; the same layer as <see cref="Popups"/>.</summary>
public sealed class PopupManager : Popups;
