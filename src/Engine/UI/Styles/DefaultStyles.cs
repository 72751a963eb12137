namespace Flaglings.Engine.UI;

/// <summary>
/// The built-in sheet: what the parts of the element kinds need to work (a scroll view's viewport clips, its
/// scrollers sit on its edges, list rows are placed absolutely). It comes first in every cascade, so any sheet
/// can restyle these classes.
/// </summary>
internal static class DefaultStyles
{
    public static readonly StyleSheet Sheet = StyleSheet.Parse("""
        ScrollView { overflow: hidden; }
        .scroll-view__viewport { flex-grow: 1; flex-shrink: 1; overflow: hidden; }
        .scroll-view__content--horizontal { flex-direction: row; }
        .scroller { position: absolute; }
        .scroller--vertical { top: 0; right: 0; bottom: 0; width: 8px; }
        .scroller--horizontal { left: 0; right: 0; bottom: 0; height: 8px; }
        .scroller__dragger { position: absolute; background-color: rgba(255, 255, 255, 0.5); }
        .scroller--vertical > .scroller__dragger { left: 0; right: 0; }
        .scroller--horizontal > .scroller__dragger { top: 0; bottom: 0; }
        .list-view__scroll-view { flex-grow: 1; }
        .list-view__item { position: absolute; left: 0; right: 0; }
        Toggle { flex-direction: row; align-items: center; }
        .toggle__checkmark { width: 16px; height: 16px; flex-shrink: 0; }
        Slider { height: 20px; justify-content: center; }
        .slider__tracker { height: 4px; }
        .slider__dragger { position: absolute; top: 0; bottom: 0; width: 12px; translate: -50% 0; }
        ProgressBar { height: 16px; }
        .progress-bar__progress { position: absolute; left: 0; top: 0; bottom: 0; }
        .progress-bar__title { position: absolute; left: 0; top: 0; right: 0; bottom: 0; text-align: center; }
        """, "built-in");
}
