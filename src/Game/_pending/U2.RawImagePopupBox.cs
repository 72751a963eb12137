namespace Quorv.UI;

/// <summary>A box with live pictures beside its texts.</summary>
public partial class RawImagePopupBox : PopupBox;
