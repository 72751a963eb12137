using Flaglings.Engine.UI.Canvas;

namespace Quorv.UI;

public partial class PopupBox
{
    public Text? titleText;
    public Text? descriptionText;
}
