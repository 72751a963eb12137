/*
 * Lays out four sign-in panels on one canvas root and stores their controls in a
 * PlayfabLoginPanels component, which it returns. Build works panel by panel: Screen makes a layer
 * with a titled box, then Wide, Pair and Field add rows to that box. They share a running offset
 * y, measured down from the top of the box, which each row moves on for the next. FitHeight needs
 * the final y, so it comes after the last row. The code only creates and wires the controls; it
 * attaches no click handlers.
 */
using System.Numerics;
using Flaglings.Engine;
using Flaglings.Engine.UI.Canvas;
using Button = Flaglings.Engine.UI.Canvas.Button;


namespace Quorv.UI.Accounts;

/// <summary>Builds the legacy menu's canvas sign-in panels in code, in the kit's look, and wires their references.</summary>
public static class PlayfabLoginPanelsBuilder
{
    public const int SortingOrder = 60;

    private const float BoxWidth = 580;
    /// <summary>
    /// The box less 40 on each side, so 500; full-width rows use it and half-width rows are derived
    /// from it.
    /// </summary>
    private const float Inner = BoxWidth - 2 * 40;
    private const float RowHeight = 56;
    /// <summary>
    /// Distance between the tops of two rows: a 56 high button leaves a gap of 12 before the next.
    /// </summary>
    private const float Step = 68;
    private const float FirstRow = 88;

    /// <summary>The screen object with its four hidden panels; the live one when it exists.</summary>
    public static PlayfabLoginPanels Build(IAccountFacade? account = null)
    {
        // A second call builds nothing and ignores its account argument: the live instance keeps
        // the account it has.
        if (PlayfabLoginPanels.Instance is { } live) return live;
        var root = UIKit.Root("PlayfabLoginPanels", SortingOrder);
        var panels = root.GameObject.AddComponent<PlayfabLoginPanels>();
        if (account is not null) panels.Account = account;

        // Main: the ways in, then the links.
        var (main, mainBox) = Screen(root, "MainLoginPanel", "authHubTitle");
        panels.closeMainLoginPanelButton = UIKit.CloseButton(mainBox, "CloseMainLoginPanel");
        var y = FirstRow;
        panels.continueWithGoogleButton = Wide(mainBox, "ContinueWithGoogle", "continueWithGoogleButton", ref y);
        panels.continueWithFacebookButton = Wide(mainBox, "ContinueWithFacebook", "continueWithFacebookButton", ref y);
        // The Apple button is created either way, so its reference is set on each build. It
        // advances a copy of y, which is taken over only when the button is to be shown. Its row
        // starts at 224; the next pair then starts at 292, or at 224 again when Apple is left out,
        // so no empty row remains.
        var appleY = y;
        panels.continueWithAppleButton = Wide(mainBox, "ContinueWithApple", "continueWithAppleButton", ref appleY);
        if (ShowApple) y = appleY;
        (panels.openSignInButton, panels.openSignUpButton) = Pair(mainBox, ("OpenSignIn", "signInButton"), ("OpenSignUp", "createAccountButton"), ref y, UIKit.Palette.Accent);
        (panels.termsButton, panels.privacyButton) = Pair(mainBox, ("TermsOfService", "termsOfServiceButton"), ("PrivacyPolicy", "privacyPolicyButton"), ref y, UIKit.Palette.PanelLight, 18);
        FitHeight(mainBox, y);

        // Sign-in: e-mail and password, remember me, forgot password, sign in.
        var (signIn, signInBox) = Screen(root, "SignInPanel", "authSignInTitle");
        panels.closeLoginPanelButton = UIKit.CloseButton(signInBox, "CloseLoginPanel");
        y = FirstRow;
        panels.loginUsernameInput = Field(signInBox, "LoginEmail", "emailFieldLabel", ref y);
        panels.loginPasswordInput = Field(signInBox, "LoginPassword", "passwordFieldLabel", ref y, password: true);
        // Toggle and button share one row, split in halves as in Pair but 48 high. Neither call
        // moves y, hence the explicit step after them.
        panels.rememberMeToggle = UIKit.Toggle("RememberMe", signInBox.Transform, UIKit.Top, new Vector2((Inner - 16) / 2, 48), new Vector2(-(Inner + 16) / 4, -y),
            AuthTexts.Get("rememberMeLabel"), 20);
        panels.forgotPasswordButton = UIKit.Button("ForgotPassword", signInBox.Transform, UIKit.Top, new Vector2((Inner - 16) / 2, 48), new Vector2((Inner + 16) / 4, -y),
            AuthTexts.Get("forgotPasswordButton"), UIKit.Palette.PanelLight, 18);
        y += Step;
        panels.loginButton = Wide(signInBox, "Login", "signInButton", ref y, UIKit.Palette.Accent);
        FitHeight(signInBox, y);

        // Sign-up: user name, e-mail, password, create.
        var (signUp, signUpBox) = Screen(root, "SignUpPanel", "authSignUpTitle");
        panels.closeSignupPanelButton = UIKit.CloseButton(signUpBox, "CloseSignupPanel");
        y = FirstRow;
        panels.signupUsernameInput = Field(signUpBox, "SignupUsername", "usernameFieldLabel", ref y);
        panels.signupEmailInput = Field(signUpBox, "SignupEmail", "emailFieldLabel", ref y);
        panels.signupPasswordInput = Field(signUpBox, "SignupPassword", "passwordFieldLabel", ref y, password: true);
        panels.signupButton = Wide(signUpBox, "Signup", "createAccountButton", ref y, UIKit.Palette.Accent);
        // Three fields of 98 and one button of 68 take y from 88 to 450. The button ends at 438,
        // and the padding of 28 makes the box 466 high.
        FitHeight(signUpBox, y);

        // Display name: one field and its button; a new account cannot leave it.
        var (displayName, displayNameBox) = Screen(root, "SetDisplayNamePanel", "authDisplayNameTitle");
        y = FirstRow;
        panels.signupDisplayNameInput = Field(displayNameBox, "SignupDisplayName", "displayNameFieldLabel", ref y);
        panels.setDisplayNameButton = Wide(displayNameBox, "SetDisplayName", "saveDisplayNameButton", ref y, UIKit.Palette.Accent);
        FitHeight(displayNameBox, y);

        // These are the full-screen layers, not the boxes, so hiding a panel also hides its dimmed
        // backdrop.
        panels.mainLoginPanel = main;
        panels.signInPanel = signIn;
        panels.signUpPanel = signUp;
        panels.setDisplayNamePanel = displayName;
        foreach (var panel in new[] { main, signIn, signUp, displayName }) panel.SetActive(false);
        UIKit.PinPivots(root.Transform);
        // Comes last, so that anything activation triggers finds the references set and the four
        // panels hidden.
        root.GameObject.SetActive(true);
        return panels;
    }

    private static bool ShowApple => PlayfabLoginPanels.ShouldShowAppleLoginButton;

    /// <summary>The box ends a padding below its last row, <paramref name="y"/> being where a next row would start.</summary>
    private static void FitHeight(RectTransform box, float y) => box.SizeDelta = new Vector2(BoxWidth, y - Step + RowHeight + 28);

    /// <summary>A full-screen dimmed layer with the framed box in its middle; the layer is the panel shown and hidden.</summary>
    private static (GameObject Panel, RectTransform Box) Screen(RectTransform root, string name, string titleKey)
    {
        var layer = RectTransform.Create(name, root.Transform).Stretch();
        layer.GameObject.AddComponent<Image>().Color = UIKit.Palette.Backdrop;
        // The height of 400 is provisional; FitHeight replaces it once the rows are known.
        var box = UIKit.Panel("Box", layer.Transform, UIKit.Center, new Vector2(BoxWidth, 400));
        UIKit.TitleBand(box, AuthTexts.Get(titleKey));
        return (layer.GameObject, box);
    }

    private static Button Wide(RectTransform box, string name, string labelKey, ref float y, Color? color = null)
    {
        // The offset is negated because y grows downwards while canvas positions grow upwards.
        // Without a colour the choice is left to UIKit.Button.
        var button = UIKit.Button(name, box.Transform, UIKit.Top, new Vector2(Inner, RowHeight), new Vector2(0, -y), AuthTexts.Get(labelKey), color);
        y += Step;
        return button;
    }

    private static (Button Left, Button Right) Pair(RectTransform box, (string Name, string Key) left, (string Name, string Key) right, ref float y, Color color,
        float fontSize = 22)
    {
        // With Inner at 500 each half is 242 wide and centred 129 from the middle: the left spans
        // -250 to -8, the right 8 to 250, leaving 16 between them.
        var size = new Vector2((Inner - 16) / 2, RowHeight);
        var offset = (Inner + 16) / 4;
        var a = UIKit.Button(left.Name, box.Transform, UIKit.Top, size, new Vector2(-offset, -y), AuthTexts.Get(left.Key), color, fontSize);
        // The create-account button is picked out by its text key and gets no explicit colour, so
        // it differs from its accented neighbour. Renaming that key would silently give both the
        // same colour.
        var b = UIKit.Button(right.Name, box.Transform, UIKit.Top, size, new Vector2(offset, -y), AuthTexts.Get(right.Key), right.Key == "createAccountButton" ? null : color, fontSize);
        y += Step;
        return (a, b);
    }

    /// <summary>A caption over a sunken input box.</summary>
    private static InputField Field(RectTransform box, string name, string labelKey, ref float y, bool password = false)
    {
        UIKit.Label(name + "Label", box.Transform, UIKit.Top, new Vector2(Inner, 26), new Vector2(0, -y), AuthTexts.Get(labelKey), UIKit.TypeScale.Small,
            bold: true, color: UIKit.Palette.TextMuted);
        // For y = 88 the caption covers 88 to 114, the input box 118 to 166, and the next row
        // starts at 186.
        var frame = UIKit.Panel(name, box.Transform, UIKit.Top, new Vector2(Inner, 48), new Vector2(0, -(y + 30)), UIKit.Palette.Inset);
        var field = frame.GameObject.AddComponent<InputField>();
        field.TextComponent = UIKit.Label("Text", frame.Transform, UIKit.Center, new Vector2(Inner - 24, 48), Vector2.Zero, "", 22);
        // Starts empty, since the caption above already names the field. Like the typed text, it
        // is 24 narrower than the frame, 12 on each side.
        field.Placeholder = UIKit.Label("Placeholder", frame.Transform, UIKit.Center, new Vector2(Inner - 24, 48), Vector2.Zero, "", 22, color: UIKit.Palette.TextMuted);
        field.CharacterLimit = 100;
        field.IsPassword = password;
        y += 30 + Step;
        return field;
    }
}
