/*
 * Turns the text attributes of layout files into property values on elements. Each element kind
 * here overrides ApplyAttribute with its own names and hands everything else to its base, so a
 * name climbs the class chain until a class accepts it or Element returns false. Typed values are
 * parsed by AttributeValue inside the case's condition, so a value that does not parse takes the
 * same way up as an unknown name. Attributes are applied one call at a time, so their order can
 * matter where properties depend on each other, as in TextField.
 */
using System.Globalization;

namespace Flaglings.Engine.UI;

/// <summary>Reads attribute values of layout files: booleans, numbers and kebab-case keywords.</summary>
public static class AttributeValue
{
    /// <summary>
    /// Accepts true and false in any letter case, also with blanks around them; 1, yes and an empty
    /// text fail.
    /// </summary>
    public static bool TryBool(string value, out bool result) => bool.TryParse(value, out result);

    /// <summary>
    /// The invariant culture makes 1.5 read alike on every machine and 1,5 fail. NaN and Infinity
    /// do parse, so the finite check is what turns them away. No range is checked: zero and
    /// negative numbers pass.
    /// </summary>
    public static bool TryFloat(string value, out float result) =>
        float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out result) && float.IsFinite(result);

    /// <summary>
    /// Takes a sign and surrounding blanks; 2.5 or a number beyond the int range fails.
    /// </summary>
    public static bool TryInt(string value, out int result) => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out result);

    /// <summary>"vertical-and-horizontal" reads as VerticalAndHorizontal.</summary>
    public static bool TryEnum<T>(string value, out T result) where T : struct, Enum
    {
        // Only declared names match, in kebab or plain form and in any letter case. A number such
        // as 1 does not, though Enum.TryParse would take it.
        foreach (var candidate in Enum.GetValues<T>())
            if (StyleProperties.KebabCase(candidate.ToString()).Equals(value, StringComparison.OrdinalIgnoreCase) || candidate.ToString().Equals(value, StringComparison.OrdinalIgnoreCase))
            {
                result = candidate;
                return true;
            }
        // This is the enum's zero value, which may be a real member, so callers must check the
        // return value before using the result.
        result = default;
        return false;
    }
}

public partial class Element
{
    /// <summary>
    /// Applies an attribute of a layout file; false when the element does not know it or its value is bad.
    /// Every element takes name, class (several, separated by blanks), style (inline declarations),
    /// picking-mode (position or ignore), focusable, enabled and tooltip. Kinds add their own and pass the rest on.
    /// </summary>
    protected internal virtual bool ApplyAttribute(string name, string value)
    {
        // Attribute names must match exactly, in lower case; only keyword and boolean values
        // ignore case.
        switch (name)
        {
            case "name":
                Name = value;
                return true;
            case "class":
                // A null separator splits at white space. Classes are added one by one, and a
                // blank value adds none yet still counts as applied.
                foreach (var c in value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) AddClass(c);
                return true;
            case "style":
                Style.Set(value);
                return true;
            // When the condition fails the case does not match and control goes to default: a
            // picking-mode of maybe returns false and leaves PickingMode as it was.
            case "picking-mode" when AttributeValue.TryEnum<PickingMode>(value, out var mode):
                PickingMode = mode;
                return true;
            case "focusable" when AttributeValue.TryBool(value, out var focusable):
                Focusable = focusable;
                return true;
            case "enabled" when AttributeValue.TryBool(value, out var enabled):
                SetEnabled(enabled);
                return true;
            case "tooltip":
                Tooltip = value;
                return true;
            default:
                return false;
        }
    }
}

public partial class TextElement
{
    /// <summary>
    /// Label and Button inherit this, so they take text and rich-text too.
    /// </summary>
    protected internal override bool ApplyAttribute(string name, string value)
    {
        switch (name)
        {
            case "text":
                Text = value;
                return true;
            case "rich-text" when AttributeValue.TryBool(value, out var rich):
                EnableRichText = rich;
                return true;
            default:
                return base.ApplyAttribute(name, value);
        }
    }
}

public partial class Image
{
    protected internal override bool ApplyAttribute(string name, string value)
    {
        // A bad keyword falls through to the base, which does not know scale-mode and so returns
        // false.
        if (name == "scale-mode" && AttributeValue.TryEnum<ImageScaleMode>(value, out var mode))
        {
            ScaleMode = mode;
            return true;
        }
        return base.ApplyAttribute(name, value);
    }
}

public partial class ScrollView
{
    protected internal override bool ApplyAttribute(string name, string value)
    {
        switch (name)
        {
            case "mode" when AttributeValue.TryEnum<ScrollViewMode>(value, out var mode):
                Mode = mode;
                return true;
            case "vertical-scroller-visibility" when AttributeValue.TryEnum<ScrollerVisibility>(value, out var v):
                VerticalScrollerVisibility = v;
                return true;
            case "horizontal-scroller-visibility" when AttributeValue.TryEnum<ScrollerVisibility>(value, out var h):
                HorizontalScrollerVisibility = h;
                return true;
            case "mouse-wheel-scroll-size" when AttributeValue.TryFloat(value, out var step):
                MouseWheelScrollSize = step;
                return true;
            default:
                // Reached by unknown names and also by known ones whose value did not parse.
                return base.ApplyAttribute(name, value);
        }
    }
}

public partial class ListView
{
    protected internal override bool ApplyAttribute(string name, string value)
    {
        switch (name)
        {
            // The value is a bare number: 24 passes, while 24px does not parse and goes on to the
            // base.
            case "fixed-item-height" when AttributeValue.TryFloat(value, out var height):
                FixedItemHeight = height;
                return true;
            case "selection-type" when AttributeValue.TryEnum<SelectionType>(value, out var selection):
                SelectionType = selection;
                return true;
            default:
                return base.ApplyAttribute(name, value);
        }
    }
}

public partial class TextField
{
    protected internal override bool ApplyAttribute(string name, string value)
    {
        switch (name)
        {
            case "value" or "text":
                // Control characters are dropped, the caret goes to the end and no change event is
                // sent. If both names are given, the one applied last wins.
                SetValueWithoutNotify(value);
                return true;
            case "max-length" when AttributeValue.TryInt(value, out var max):
                // With the value abcdef already applied, a max-length of 3 cuts it to abc through
                // Value, which sends a change event. In the other order the value is cut as it is
                // set, without an event. A negative number means no limit.
                MaxLength = max;
                return true;
            case "readonly" when AttributeValue.TryBool(value, out var readOnly):
                // This blocks edits from the keyboard only, so a value attribute applied later
                // still sets the text.
                IsReadOnly = readOnly;
                return true;
            case "password" when AttributeValue.TryBool(value, out var password):
                IsPasswordField = password;
                return true;
            default:
                return base.ApplyAttribute(name, value);
        }
    }
}

public partial class Toggle
{
    protected internal override bool ApplyAttribute(string name, string value)
    {
        switch (name)
        {
            case "text":
                Text = value;
                return true;
            case "value" when AttributeValue.TryBool(value, out var on):
                // Uses the set-without-notify path, so applying the attribute is not reported as a
                // change of value.
                SetValueWithoutNotify(on);
                return true;
            default:
                return base.ApplyAttribute(name, value);
        }
    }
}

public partial class Slider
{
    protected internal override bool ApplyAttribute(string name, string value)
    {
        switch (name)
        {
            case "low-value" when AttributeValue.TryFloat(value, out var low):
                LowValue = low;
                return true;
            case "high-value" when AttributeValue.TryFloat(value, out var high):
                HighValue = high;
                return true;
            case "value" when AttributeValue.TryFloat(value, out var v):
                // The same attribute name holds a boolean for Toggle but a number here; on would
                // fail and go to the base.
                SetValueWithoutNotify(v);
                return true;
            case "whole-numbers" when AttributeValue.TryBool(value, out var whole):
                WholeNumbers = whole;
                return true;
            default:
                return base.ApplyAttribute(name, value);
        }
    }
}

public partial class ProgressBar
{
    protected internal override bool ApplyAttribute(string name, string value)
    {
        switch (name)
        {
            case "low-value" when AttributeValue.TryFloat(value, out var low):
                LowValue = low;
                return true;
            case "high-value" when AttributeValue.TryFloat(value, out var high):
                HighValue = high;
                return true;
            case "value" when AttributeValue.TryFloat(value, out var v):
                // Assigns the property itself, unlike Slider and Toggle, which call
                // SetValueWithoutNotify.
                Value = v;
                return true;
            case "title":
                Title = value;
                return true;
            default:
                return base.ApplyAttribute(name, value);
        }
    }
}
