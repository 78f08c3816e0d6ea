using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Platform.Localization;

namespace Pellam.App;

/// <summary>
/// The login screen: the user name and password fields, the sign-in button (Enter in either
/// field presses it), Tab between the fields, the links to the account site, the busy and error
/// indicators. Holds the screen in portrait while it is shown.
/// </summary>
public class LoginController : Behaviour
{
    public const string WrongCredentials = "Wrong user name or password.";
    public const string TooManyTries = "Too many tries. Please wait a moment and try again.";
    public const string Unavailable = "Sign-in is not possible right now (status {0}). Please try again later.";

    public InputField? name;
    public InputField? pass;
    public PostMessage? post_message;
    public GameObject? error;
    public GameObject? loading;

    /// <summary>The login scene's own texts; the refusal is worded through it as it is shown.</summary>
    public Localization? localization;

    protected override void Start()
    {
        name?.OnSubmit.AddListener(_ => LoginClicked());
        pass?.OnSubmit.AddListener(_ => LoginClicked());
        // The refusal stays until the user changes what was refused.
        name?.OnValueChanged.AddListener(_ => error?.SetActive(false));
        pass?.OnValueChanged.AddListener(_ => error?.SetActive(false));
    }

    protected override void Update()
    {
        Screen.Current.Orientation = ScreenOrientation.Portrait;
        if (Input.Current.GetKeyDown("Tab") && name is not null && pass is not null)
        {
            var next = name.IsFocused ? pass : name;
            next.ActivateInputField();
        }
    }

    protected override void OnDisable() => Screen.Current.Orientation = ScreenOrientation.AutoRotation;

    /// <summary>Shows <see cref="error"/>, its words (when it has a text) saying why the service said no.</summary>
    public void ShowRefusal(int status)
    {
        if (error is null) return;
        if (error.GetComponent<Text>() is { } text)
        {
            var reason = status switch
            {
                401 or 403 => WrongCredentials,
                429 => TooManyTries,
                _ => Unavailable,
            };
            text.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, localization?.TranslateText(reason) ?? reason, status);
        }
        error.SetActive(true);
    }

    public void LoginClicked() => CheckFieldsFilled();

    public void CheckFieldsFilled()
    {
        var user = name?.Text ?? "";
        var password = pass?.Text ?? "";
        if (user.Length == 0 || password.Length == 0)
        {
            Log.Error("Error");
            return;
        }
        Log.Error("Go Ahead");
        DoSignIn(LoginRequests.AuthBody(user, password));
    }

    public void OpenSignUp()
    {
        if (post_message?.site.SignUpPage is { Length: > 0 } page && post_message.site.AccountSite is { Length: > 0 }) Application.OpenUrl(page);
        else Log.Error("This build names no account site");
    }

    public void OpenForgetPassword()
    {
        if (post_message?.site.ResetPage is { Length: > 0 } page && post_message.site.AccountSite is { Length: > 0 }) Application.OpenUrl(page);
        else Log.Error("This build names no account site");
    }

    public void DoSignIn(string s)
    {
        error?.SetActive(false);
        loading?.SetActive(true);
        if (post_message is null)
        {
            Log.Error("LoginController: no PostMessage");
            loading?.SetActive(false);
            return;
        }
        post_message.StartCoroutine(post_message.SendLogin(post_message.url, s));
    }
}
