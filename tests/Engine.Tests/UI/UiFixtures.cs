using System.Globalization;
using System.Numerics;
using Flaglings.Engine.UI;

namespace Flaglings.Engine.Tests.UI;

/// <summary>Small builders for document-layer tests: a panel of 1000 × 1000 panel pixels at scale 1, and elements from short descriptions.</summary>
internal static class UiFixtures
{
    public static UIPanel Panel(float width = 1000, float height = 1000) =>
        new(new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize }) { ScreenSize = new Vector2(width, height) };

    /// <summary>
    /// An element from a shape: optional "[text]" (a label with that text), optional ".class" words, then inline
    /// declarations, e.g. "[Hello] .big width: 10px".
    /// </summary>
    public static Element Make(string shape)
    {
        shape = shape.Trim();
        Element element;
        if (shape.StartsWith('['))
        {
            var close = shape.IndexOf(']');
            element = new Label(shape[1..close]);
            shape = shape[(close + 1)..].TrimStart();
        }
        else element = new Element();
        while (shape.StartsWith('.'))
        {
            var end = shape.IndexOf(' ');
            if (end < 0) end = shape.Length;
            element.AddClass(shape[1..end]);
            shape = shape[end..].TrimStart();
        }
        if (shape.Length > 0) element.Style.Set(shape);
        return element;
    }

    public static UIRect Rect(string text)
    {
        var parts = text.Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new UIRect(parts[0], parts[1], parts[2], parts[3]);
    }

    public static string Describe(UIRect r) => string.Create(CultureInfo.InvariantCulture, $"{Round(r.X)},{Round(r.Y)},{Round(r.Width)},{Round(r.Height)}");

    private static float Round(float v) => MathF.Round(v * 100f) / 100f;

    /// <summary>Counts measurements, to show which texts a layout pass measured again.</summary>
    public sealed class CountingMeasurer : ITextMeasurer
    {
        public readonly Dictionary<string, int> Calls = [];

        public Vector2 Measure(string text, in TextMeasureSettings settings)
        {
            Calls[text] = Calls.GetValueOrDefault(text) + 1;
            return ApproximateTextMeasurer.Instance.Measure(text, settings);
        }
    }
}
