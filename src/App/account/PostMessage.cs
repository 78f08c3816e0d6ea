using System.Collections;
using Pellam.Engine;
using Pellam.Platform.Secrets;

namespace Pellam.App;

/// <summary>
/// Talks to the client's login service: validates the stored token when the login scene starts,
/// and sends the sign-in. A successful answer keeps the token (encrypted) and opens "MainScene".
/// Neither the token nor the password is ever written to the log.
/// </summary>
public class PostMessage : Behaviour
{
    /// <summary>The preference the access token is kept under.</summary>
    public const string TokenKey = "TOKEN";

    public GameObject? LoginScreen;
    public string url = "";
    public string validation_url = "";
    public string previous_token = "";
    public static LoginResponse? login_response;

    /// <summary>The build's login service and account site (scene set-up).</summary>
    public LoginSite site = new(null, null, null);

    /// <summary>Where the token is kept at rest (scene set-up); a private key file in the data folder when none is handed.</summary>
    public SealedPreference? tokenStore;

    /// <summary>The request being waited for, if any (hosts and tests watch it).</summary>
    public WebRequest? Pending { get; private set; }

    private SealedPreference Token => tokenStore ??= new SealedPreference(TokenKey,
        new KeyFileStore(Path.Combine(Application.Current.PersistentDataPath, "keys")));

    private LoginController? Controller => LoginScreen?.GetComponent<LoginController>();

    protected override void Start()
    {
        LoginScreen?.SetActive(false);
        url = site.AuthUrl;
        validation_url = site.ValidateUrl;
        var stored = Token.Get(Preferences.Current);
        LoginScreen?.SetActive(true);
        if (stored.Length == 0) return;
        previous_token = stored;
        Controller?.loading?.SetActive(true);
        StartCoroutine(ValidateLogin(validation_url));
    }

    public IEnumerator SendLogin(string url, string bodyJsonString)
    {
        Log.Error("Logging In");
        return Exchange(url, () => LoginRequests.Auth(url, bodyJsonString), SignedIn);
    }

    public IEnumerator ValidateLogin(string url)
    {
        Log.Error("Validation");
        return Exchange(url, () => LoginRequests.Validate(url, previous_token), Validated);
    }

    /// <summary>Sends one request (never to an address that may not carry the password), logs its status, hides the busy indicator and hands on the answer unless the network failed.</summary>
    private IEnumerator Exchange(string url, Func<WebRequest> make, Action<WebRequest> answered)
    {
        if (LoginSite.Refusal(url) is { } refused)
        {
            Log.Error(refused);
            Controller?.loading?.SetActive(false);
            yield break;
        }
        using var request = make();
        Pending = request;
        yield return request.Send();
        Log.Error("Status Code: " + request.ResponseCode);
        Controller?.loading?.SetActive(false);
        if (IsNetworkFailure(request))
        {
            Log.Error(request.Error);
            yield break;
        }
        answered(request);
    }

    private void SignedIn(WebRequest request)
    {
        if (request.ResponseCode != 200)
        {
            Controller?.ShowRefusal(request.ResponseCode);
            return;
        }
        var response = LoginResponse.Parse(request.DownloadHandler.Text);
        if (response is null) return;
        login_response = response;
        // A 200 without a token signs no one in: keeping "" would only bring the login back next start.
        if (response.data?.token is not { Length: > 0 } token)
        {
            Log.Error("The login service answered without a token");
            return;
        }
        if (!Token.Set(Preferences.Current, token)) return;
        LoginScreen?.SetActive(false);
        World.Scenes.LoadScene(SceneNames.Main);
    }

    private void Validated(WebRequest request)
    {
        // Only IsValid decides, whatever the status.
        var response = LoginResponse.Parse(request.DownloadHandler.Text);
        if (response is null) return;
        login_response = response;
        Log.Error(response.data!.IsValid ?? "");
        if (response.data.IsValid == "true")
        {
            Log.Error("Verified User");
            LoginScreen?.SetActive(false);
            World.Scenes.LoadScene(SceneNames.Main);
        }
        else
        {
            LoginScreen?.SetActive(true);
            Log.Error("GoTo Login Screen");
        }
    }

    private static bool IsNetworkFailure(WebRequest request) => request.Result is not (WebRequestResult.Success or WebRequestResult.ProtocolError);
}
