/*
 * Checks two pointer helpers of UtilsClass: turning the mouse position into a world position or
 * ray, and telling whether a screen point lies over UI. Both keep static caches, of the world
 * camera and of the documents found in a frame, so the constructor and Dispose reset them. The
 * screen sizes are fixed, which makes the expected coordinates exact. Stepping the host's frame is
 * what applies input, layout and pending destruction, so the tests step it before they query.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Input;
using Flaglings.Engine.Physics2D;
using Flaglings.Engine.Platform;
using Flaglings.Engine.Rendering;
using Flaglings.Engine.UI;
using Flaglings.Engine.UI.Canvas;
using Image = Flaglings.Engine.UI.Canvas.Image;
using Quorv.Utils;

namespace Flaglings.Game.Tests.Foundation;

public sealed class UtilsPointerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ScriptedInput _input;
    /// <summary>
    /// The UI screen size is static; it is read before the constructor changes it, so that Dispose
    /// can restore it.
    /// </summary>
    private readonly Vector2 _previousUiScreen = UIDocument.ScreenSize;

    public UtilsPointerTests()
    {
        // Drops a camera or document list cached by an earlier test, which would belong to a host
        // that is gone.
        UtilsClass.ResetStatics();
        DeviceInfo.SetScreenSize(1600, 900);
        // Half the reference resolution, so panel points are screen points doubled with y flipped.
        UIDocument.ScreenSize = new Vector2(960, 540);
        _input = ScriptedInput.Attach(_host);
    }

    /// <summary>
    /// The host goes last, after the statics that may refer to its objects have been cleared.
    /// </summary>
    public void Dispose()
    {
        UtilsClass.ResetStatics();
        CanvasInput.Current = null;
        UIDocument.ScreenSize = _previousUiScreen;
        DeviceInfo.Reset();
        _host.Dispose();
    }

    /// <summary>
    /// An orthographic size of 5 is half the view height, so the camera sees 10 world units from
    /// bottom to top.
    /// </summary>
    private static Camera MakeCamera(string name, float x, float y, bool isMain = false)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(x, y, -10);
        camera.OrthographicSize = 5;
        camera.IsMain = isMain;
        return camera;
    }

    /// <summary>
    /// The frame step between moving and reading lets the scripted mouse position reach the input
    /// state; it also completes any destruction requested before the call.
    /// </summary>
    private Vector3 MouseWorldAt(float x, float y)
    {
        _input.MoveTo(x, y);
        _host.StepFrame();
        return UtilsClass.GetMouseWorldPosition();
    }

    /// <summary>
    /// Compares by distance because the expected values, such as 80/9, have no exact float form.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void MouseWorldPositionGoesThroughTheCameraAndLandsOnTheGroundPlane()
    {
        var camera = MakeCamera("World", 0, 0);

        // 1600x900 at half-height 5: the view is 160/9 by 10 world units.
        AssertNear(Vector3.Zero, MouseWorldAt(800, 450));
        AssertNear(new Vector3(80f / 9f, 5f, 0), MouseWorldAt(1600, 900));
        AssertNear(new Vector3(-80f / 9f, -5f, 0), MouseWorldAt(0, 0));

        camera.Transform.Position = new Vector3(3, -2, -10);
        // The pointer is at three quarters of the screen, which is 40/9 right and 2.5 up from the
        // centre. With the camera at (3, -2) that gives y = 0.5.
        AssertNear(new Vector3(3 + 40f / 9f, 0.5f, 0), MouseWorldAt(1200, 675));
    }

    [Fact]
    public void WorldCameraIsKeptUntilItIsDestroyed()
    {
        var first = MakeCamera("First", 0, 0);
        AssertNear(Vector3.Zero, MouseWorldAt(800, 450));

        // A camera marked main now would win Camera.Main, but the cached one stays in use while it lives.
        var second = MakeCamera("Second", 20, 0, isMain: true);
        AssertNear(Vector3.Zero, MouseWorldAt(800, 450));

        GameObject.Destroy(first.GameObject);
        // The frame stepped inside MouseWorldAt completes the destruction, so the cached camera is
        // seen as gone and the one at x = 20 is looked up.
        AssertNear(new Vector3(20, 0, 0), MouseWorldAt(800, 450));
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void MouseRayNeedsACamera()
    {
        Assert.False(UtilsClass.TryGetMouseRay(new Vector2(800, 450), out var none));
        Assert.Equal(default, none);
        // Without a camera the world position falls back to zero instead of failing.
        AssertNear(Vector3.Zero, UtilsClass.GetMouseWorldPosition());

        MakeCamera("World", 4, 1);
        Assert.True(UtilsClass.TryGetMouseRay(new Vector2(800, 450), out var ray));
        // The ray starts 0.3 in front of the camera, at z = -9.7, and runs along positive z
        // towards the ground plane.
        AssertNear(new Vector3(4, 1, -10 + 0.3f), ray.Origin);
        AssertNear(Vector3.UnitZ, ray.Direction);
    }

    /// <summary>
    /// Builds a button with a label inside it and a separate overlay, where label and overlay
    /// ignore picks. The frame step at the end lays the elements out; until then they have no
    /// rectangles to hit.
    /// </summary>
    private UIDocument MakeDocument(out Element button, out Element overlay)
    {
        var document = new GameObject("Hud").AddComponent<UIDocument>();
        button = new Element { Name = "button" };
        button.Style.Set("position: absolute; left: 100; top: 100; width: 200; height: 100");
        var label = new Element { Name = "label", PickingMode = PickingMode.Ignore };
        label.Style.Set("width: 50; height: 20");
        button.Add(label);
        overlay = new Element { Name = "overlay", PickingMode = PickingMode.Ignore };
        overlay.Style.Set("position: absolute; left: 500; top: 100; width: 200; height: 100");
        document.Root.Add(button);
        document.Root.Add(overlay);
        _host.StepFrame();
        return document;
    }

    // Screen points are bottom-left with y up; the panel runs at half scale with its origin top-left.
    [Theory]
    [InlineData(100, 465, true)]   // the middle of the button
    [InlineData(55, 487, true)]    // its label, which lets the pointer through to the button
    [InlineData(300, 465, false)]  // the overlay takes no picks
    [InlineData(100, 100, false)]  // nothing there
    [InlineData(100, 75, false)]   // the button's place were y not flipped
    public void PointerOverDocumentElementsThatTakePicks(float x, float y, bool expected)
    {
        MakeDocument(out _, out _);
        // For (100, 465) the panel point is x = 200 and y = (540 - 465) * 2 = 150, inside the
        // button, which spans 100 to 300 by 100 to 200. The point (100, 75) gives y = 930 and
        // misses.
        Assert.Equal(expected, UtilsClass.IsPointerOverUIObject(new Vector2(x, y)));
    }

    /// <summary>
    /// No frame is stepped between the changes, so display and Enabled have to be checked at each
    /// query, even though the list of documents is cached for the frame.
    /// </summary>
    [Fact]
    public void HiddenOrInactiveDocumentsAreNotUnderThePointer()
    {
        var document = MakeDocument(out var button, out _);
        var over = new Vector2(100, 465);
        Assert.True(UtilsClass.IsPointerOverUIObject(over));

        button.Style.Set("display: none");
        Assert.False(UtilsClass.IsPointerOverUIObject(over));
        button.Style.Set("display: flex");

        document.Root.Style.Set("display: none");
        Assert.False(UtilsClass.IsPointerOverUIObject(over));
        document.Root.Style.Set("display: flex");
        Assert.True(UtilsClass.IsPointerOverUIObject(over));

        document.Enabled = false;
        Assert.False(UtilsClass.IsPointerOverUIObject(over));
    }

    [Fact]
    public void DocumentsAreLookedUpOncePerFrame()
    {
        var over = new Vector2(100, 465);
        // This query also caches the empty document list for the frame, which is why the document
        // added next is not found until a frame has passed.
        Assert.False(UtilsClass.IsPointerOverUIObject(over));

        var document = new GameObject("Late").AddComponent<UIDocument>();
        var button = new Element();
        button.Style.Set("position: absolute; left: 100; top: 100; width: 200; height: 100");
        document.Root.Add(button);
        Assert.False(UtilsClass.IsPointerOverUIObject(over));

        _host.StepFrame();
        Assert.True(UtilsClass.IsPointerOverUIObject(over));
    }

    [Fact]
    public void CanvasElementsCountOnlyOnTheUiLayerAndOnlyWithAnEventSystem()
    {
        // Layer names are global, so the old name is kept and put back in the finally block.
        var previousName = LayerMask.LayerToName(UiLayer);
        LayerMask.SetLayerName(UiLayer, "UI");
        try
        {
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var onUi = CanvasImage("OnUi", canvas, 0, 0);
            onUi.GameObject.Layer = UiLayer;
            CanvasImage("OnDefault", canvas, 400, 0);
            _host.StepFrame();

            // The image is already there, but without a CanvasInput canvas elements are not
            // considered.
            Assert.False(UtilsClass.IsPointerOverUIObject(new Vector2(50, 50)));

            // Creating the instance is enough to make it current; Dispose clears
            // CanvasInput.Current again.
            _ = new CanvasInput();
            Assert.True(UtilsClass.IsPointerOverUIObject(new Vector2(50, 50)));
            // The point x = 450 is over an image on another layer, and x = 250 lies in the gap
            // between the two images.
            Assert.False(UtilsClass.IsPointerOverUIObject(new Vector2(450, 50)));
            Assert.False(UtilsClass.IsPointerOverUIObject(new Vector2(250, 50)));
        }
        finally
        {
            LayerMask.SetLayerName(UiLayer, previousName);
        }
    }

    private const int UiLayer = 5;

    /// <summary>
    /// With the pivot at zero, x and y are the lower left corner of a 100 by 100 image, so an image
    /// at 400 spans 400 to 500.
    /// </summary>
    private static Image CanvasImage(string name, Canvas canvas, float x, float y)
    {
        var rect = RectTransform.Create(name, canvas.Transform);
        rect.Pivot = Vector2.Zero;
        rect.Set(Vector2.Zero, new Vector2(100, 100), new Vector2(x, y));
        return rect.GameObject.AddComponent<Image>();
    }
}
