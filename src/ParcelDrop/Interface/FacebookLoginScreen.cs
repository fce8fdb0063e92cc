using ParcelDrop.Engine;
using ParcelDrop.Progression;
using ParcelDrop.Save;
using ParcelDrop.Services;

namespace ParcelDrop.Interface;

/// Offers a vehicle for signing in with the social network. A sign-in that goes through gives
/// the vehicle once and marks the player signed in; one that fails changes nothing and says so
/// on the popup, which stays open for another try.
public sealed class FacebookLoginScreen : Component, IMenuScreen
{
    public static readonly string[] ReadPermissions = { "public_profile" };

    /// Raised when the player has signed in, and when the share reward stands in for it.
    public static readonly EventList OnFbLoggedIn = new();

    public Button? closeButton, facebookLoginButton;
    public PopupScreen? popupScreen;
    /// The reward vehicle, turning.
    public PreviewUI? vehiclePreview;
    /// The login reward vehicle.
    public CustomizationItem? item;
    /// Shown under the buttons after a sign-in that did not go through.
    public GameObject? failedNote;
    /// Shown instead of the offer once the player is signed in.
    public GameObject? signedInNote;

    bool _signingIn;

    public bool isShown => popupScreen != null && popupScreen.isShown;
    public bool failureShown => failedNote != null && failedNote.activeSelf;

    protected override void Awake()
    {
        closeButton?.onClick.Add(Close);
        facebookLoginButton?.onClick.Add(Login);
    }

    public void Show()
    {
        failedNote?.SetActive(false);
        signedInNote?.SetActive(SaveManager.GetFbLogInStatus());
        popupScreen?.Show();
        if (vehiclePreview != null && vehiclePreview.container?.childCount is null or 0) vehiclePreview.Create(item?.model);
    }

    public void Close() => popupScreen?.Close();

    public void Login()
    {
        // A second press while the service is still answering would sign in twice.
        if (_signingIn) return;
        _signingIn = true;
        failedNote?.SetActive(false);
        AttributionServices.social.LogInWithReadPermissions(ReadPermissions, HandleLoginResult);
    }

    void HandleLoginResult(SignInResult result)
    {
        _signingIn = false;
        if (result == SignInResult.SignedIn && AttributionServices.social.IsLoggedIn)
        {
            HandleLoginSuccess();
            return;
        }
        Log.Info("[OSDKA] sign-in did not go through: " + result);
        failedNote?.SetActive(true);
    }

    public void HandleLoginSuccess()
    {
        Close();
        // Stored before anyone hears of it, so a listener that reads the status sees it.
        SaveManager.SetFbLogInStatus(true);
        OnFbLoggedIn.Invoke();
        ShareScreen.RevealReward(item);
        Analytics.LogEvent("Facebook_login_success");
    }
}
