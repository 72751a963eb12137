/*
 * Holds the widgets of a popup box, where each button entry ties a button type to its widget,
 * label and label key.
 */
using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

public partial class PopupBox
{
    [Serializable]
    public sealed class PopupButton
    {
        public BoxButtonType type;
        public Button? button;
        public Text? label;
        public string labelKey = "";
    }

    public Text? titleText;
    public Text? descriptionText;
    public List<PopupButton> buttons = [];
}
