/*
 * Loads a popup from a JSON template, copies it with Instantiate and clicks on the copy, to show
 * that listeners written in the data call the copy's own screen and not the template's. The
 * constructor registers the component types the JSON names, so it must run before the load.
 * PopupScreen records its calls in order, and the test compares that list after three clicks.
 */
using System.Numerics;
using Flaglings.Engine.Content;
using Flaglings.Engine.SceneLoading;

namespace Flaglings.Engine.Tests.UI.Canvas;

using Flaglings.Engine.UI.Canvas;

public sealed class CanvasTemplateTests : CanvasFixture
{
    private readonly Tests.Content.ContentFolder _content = new();

    public sealed class PopupScreen : Component
    {
        public readonly List<string> Calls = [];

        public void Close() => Calls.Add("Close");
        public void Mute(bool on) => Calls.Add($"Mute {on}");
    }

    public CanvasTemplateTests() : base(800, 450)
    {
        // These are the types the template names in its type fields, so a new kind of component in
        // the JSON belongs in this list too.
        foreach (var type in new[] { typeof(Canvas), typeof(CanvasScaler), typeof(RectTransform), typeof(Image), typeof(Button), typeof(Toggle), typeof(PopupScreen) })
            ComponentTypes.Register(type);
    }

    public override void Dispose()
    {
        _content.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_template_copy_keeps_its_designer_listeners_pointing_at_the_copy_and_code_finds_its_parts()
    {
        _content.Write("Templates/Popup.template", """
            {"name": "Popup", "components": [
               {"type": "Canvas", "fields": {"sortingOrder": 3}},
               {"type": "CanvasScaler", "fields": {"referenceResolution": {"x": 1600, "y": 900}}},
               {"type": "PopupScreen"}],
             "children": [
               {"name": "Ok", "components": [
                  {"type": "RectTransform", "fields": {"sizeDelta": {"x": 200, "y": 80}, "anchoredPosition": {"x": 0, "y": -100}}},
                  {"type": "Image", "fields": {"color": {"r": 1, "g": 0, "b": 0, "a": 1}}},
                  {"type": "Button", "fields": {"onClick": {"persistentCalls": [
                     {"targetObject": "Popup", "component": "PopupScreen", "method": "Close"}]}}}]},
               {"name": "Mute", "components": [
                  {"type": "RectTransform", "fields": {"anchoredPosition": {"x": 0, "y": 200}}},
                  {"type": "Image"},
                  {"type": "Toggle", "fields": {"onValueChanged": {"persistentCalls": [
                     {"targetObject": "Popup", "component": "PopupScreen", "method": "Mute", "argument": 1}]}}}]}]}
            """);
        var template = _content.Store.Load<GameObject>("Templates/Popup")!;

        var popup = GameObject.Instantiate(template);
        var screen = popup.GetComponent<PopupScreen>()!;
        var ok = popup.Transform.Find("Ok")!.GameObject.GetComponent<Button>()!;
        var mute = popup.GetComponentInChildren<Toggle>()!;
        ok.OnClick.AddListener(() => screen.Calls.Add("code"));

        // The 800 by 450 screen is half the reference resolution, so lengths are halved: 200 by 80
        // becomes 100 by 40, centred 50 below the screen's centre at (400, 225).
        RectAssert.Equal(350, 155, 100, 40, ok.GetComponent<RectTransform>()!.ScreenRect);
        Assert.Equal(3, popup.GetComponent<Canvas>()!.SortingOrder);
        Click(new Vector2(400, 175));
        // Drops the code listener but leaves the Close call from the data, so the second click
        // adds one entry instead of two.
        ok.OnClick.RemoveAllListeners();
        Click(new Vector2(400, 175));
        Click(new Vector2(400, 325));

        Assert.Equal(["Close", "code", "Close", "Mute True"], screen.Calls);
        // An entry here would mean the copy's listeners still pointed at the template's screen.
        Assert.Empty(template.GetComponent<PopupScreen>()!.Calls);
        Assert.Equal(new Color(1, 0, 0, 1), ok.Image!.Color);
    }
}
