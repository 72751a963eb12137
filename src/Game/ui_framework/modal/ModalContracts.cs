namespace Quorv.UIToolkit.Modal;

/// <summary>What a button's action asks of the modal service.</summary>
public enum ModalActionBehavior
{
    Close = 0,
    KeepOpen = 1,
}

/// <summary>Why a content left the screen; handed to <see cref="IModalContent.OnHidden"/>.</summary>
public enum ModalDismissReason
{
    None = 0,
    PrimaryAction = 1,
    SecondaryAction = 2,
    TertiaryAction = 3,
    Backdrop = 4,
    Programmatic = 5,
    Completed = 6,
}

/// <summary>
/// One dialog of the modal service: it gives the texts, builds what goes inside and decides what its buttons do;
/// the service owns the frame and its animation.
/// </summary>
public interface IModalContent
{
    string GetTitleText();

    string GetPrimaryButtonText();

    string GetSecondaryButtonText();

    bool ShowSecondaryButton { get; }

    bool AllowBackdropDismiss { get; }

    void BuildContent(Flaglings.Engine.UI.Element container);

    void OnShown(ModalService modal);

    ModalActionBehavior OnPrimaryAction(ModalService modal);

    ModalActionBehavior OnSecondaryAction(ModalService modal);

    void OnHidden(ModalDismissReason reason);
}

/// <summary>A content that also wants the third button.</summary>
public interface IModalTertiaryActionContent
{
    string GetTertiaryButtonText();

    bool ShowTertiaryButton { get; }

    ModalActionBehavior OnTertiaryAction(ModalService modal);
}

/// <summary>
/// A dialog about the app rather than the scene on screen (a newer client is out): a scene change leaves it where
/// it is, on screen or waiting, where every other dialog goes with the scenes being replaced.
/// </summary>
public interface IModalOutlivesScenes;
