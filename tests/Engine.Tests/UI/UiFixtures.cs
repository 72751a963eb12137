using System.Globalization;
using System.Numerics;
using Flaglings.Engine.UI;

namespace Flaglings.Engine.Tests.UI;

/// <summary>Small builders for document-layer tests: a panel of 1000 × 1000 panel pixels at scale 1, and elements from short specs.</summary>
internal static class UiFixtures
{
    public static UIPanel Panel(float width = 1000, float height = 1000) =>
        new(new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize }) { ScreenSize = new Vector2(width, height) };

    /// <summary>
    /// An element from a spec: optional "[text]" (a label with that text), optional ".class" words, then inline
    /// declarations, e.g. "[Hello] .big width: 10px".
    /// </summary>
    public static Element Make(string spec)
    {
        spec = spec.Trim();
        Element element;
        if (spec.StartsWith('['))
        {
            var close = spec.IndexOf(']');
            element = new Label(spec[1..close]);
            spec = spec[(close + 1)..].TrimStart();
        }
        else element = new Element();
        while (spec.StartsWith('.'))
        {
            var end = spec.IndexOf(' ');
            if (end < 0) end = spec.Length;
            element.AddClass(spec[1..end]);
            spec = spec[end..].TrimStart();
        }
        if (spec.Length > 0) element.Style.Set(spec);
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
