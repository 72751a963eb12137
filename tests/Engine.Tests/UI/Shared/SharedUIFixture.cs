using System.Numerics;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Platform;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Flaglings.Engine.UI.Shared;
using CanvasButton = Flaglings.Engine.UI.Canvas.Button;
using CanvasComponent = Flaglings.Engine.UI.Canvas.Canvas;
using CanvasImage = Flaglings.Engine.UI.Canvas.Image;
using InputFacade = Flaglings.Engine.Input.Input;
using MouseButton = Flaglings.Engine.Input.MouseButton;
using Button = Flaglings.Engine.UI.Button;

namespace Flaglings.Engine.Tests.UI.Shared;

/// <summary>
/// A headless host with an 800 × 600 screen, its UI driven through scripted input, and builders for both layers.
/// Documents are at scale 1, so a panel point is the screen point with y counted from the top; canvases have a
/// scale factor of 1, so canvas units are screen pixels (y up).
/// </summary>
public abstract class SharedUIFixture : IDisposable
{
    public const int ScreenWidth = 800;
    public const int ScreenHeight = 600;

    protected readonly HeadlessHost Host = new();
    protected readonly UITestDriver Driver;

    protected SharedUIFixture()
    {
        DeviceInfo.SetScreenSize(ScreenWidth, ScreenHeight);
        Driver = new UITestDriver(Host);
    }

    public virtual void Dispose()
    {
        Driver.EventSystem.Dispose();
        CanvasInput.Current = null;
        Host.Dispose();
        DeviceInfo.Reset();
        UIDocument.ScreenSize = new Vector2(1920, 1080);
        UIScale.Reset();
        GC.SuppressFinalize(this);
    }

    protected static UIDocument Document(string name, float sortingOrder = 0)
    {
        var document = new GameObject(name).AddComponent<UIDocument>();
        document.PanelSettings = new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize };
        document.SortingOrder = sortingOrder;
        return document;
    }

    /// <summary>An absolutely placed element at panel pixels (x, y from the top-left).</summary>
    protected static T Place<T>(Element parent, T element, string name, float x, float y, float width, float height) where T : Element
    {
        element.Name = name;
        element.Style.Set(FormattableString.Invariant($"position: absolute; left: {x}px; top: {y}px; width: {width}px; height: {height}px"));
        parent.Add(element);
        return element;
    }

    protected static CanvasComponent MakeCanvas(string name, int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var canvas = new GameObject(name).AddComponent<CanvasComponent>();
        canvas.SortingOrder = sortingOrder;
        canvas.RenderMode = mode;
        return canvas;
    }

    /// <summary>A canvas element with its bottom-left corner at (x, y) of its parent, y up.</summary>
    protected static RectTransform CanvasBox(string name, Component parent, float x, float y, float width, float height)
    {
        var rect = RectTransform.Create(name, parent.Transform);
        rect.Pivot = Vector2.Zero;
        rect.Set(Vector2.Zero, new Vector2(width, height), new Vector2(x, y));
        return rect;
    }

    protected static CanvasImage CanvasImageBox(string name, Component parent, float x, float y, float width, float height, Color? color = null)
    {
        var image = CanvasBox(name, parent, x, y, width, height).GameObject.AddComponent<CanvasImage>();
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>A canvas button; each click adds its name to <paramref name="clicks"/>.</summary>
    protected static CanvasButton CanvasButtonBox(string name, Component parent, float x, float y, float width, float height, List<string> clicks)
    {
        var button = CanvasImageBox(name, parent, x, y, width, height).GameObject.AddComponent<CanvasButton>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>A document button; each click adds its name to <paramref name="clicks"/>.</summary>
    protected static Button DocumentButton(Element parent, string name, float x, float y, float width, float height, List<string> clicks)
    {
        var button = Place(parent, new Button(name), name, x, y, width, height);
        button.Clicked += () => clicks.Add(name);
        return button;
    }

    /// <summary>The world's own pointer handling, as map code would write it: it takes what the UI leaves.</summary>
    protected sealed class WorldInput : Component
    {
        public int Taps;
        public int Zooms;

        protected override void Update()
        {
            if (UIEventSystem.IsPointerTakenByUI) return;
            if (InputFacade.GetButtonDown(MouseButton.Left)) Taps++;
            if (InputFacade.WheelDelta != 0) Zooms++;
        }
    }
}
