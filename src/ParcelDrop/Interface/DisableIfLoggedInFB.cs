using ParcelDrop.Engine;
using ParcelDrop.Save;

namespace ParcelDrop.Interface;

/// Hides a sign-in offer once the player is signed in, or when the sign-in is switched off.
public sealed class DisableIfLoggedInFB : Component
{
    /// The remote switch; one setting, kept with the other remote switches.
    public static Setting<bool> IS_FB_LOGIN_ENABLED => Services.FirebaseHelper.IS_FB_LOGIN_ENABLED;
    /// Raised after IS_FB_LOGIN_ENABLED has been given a new value.
    public static readonly EventList OnValueUpdate = new();

    protected override void Awake()
    {
        OnValueUpdate.Add(HandleValueUpdate);
        // The remote values arrive after the scene may have started.
        Services.FirebaseHelper.OnInitComplete.Add(HandleValueUpdate);
        FacebookLoginScreen.OnFbLoggedIn.Add(Hide);
        if (SaveManager.GetFbLogInStatus() || !IS_FB_LOGIN_ENABLED) Hide();
    }

    protected override void OnDestroy()
    {
        // The lists outlive the scene; a destroyed offer must not stay on them.
        OnValueUpdate.Remove(HandleValueUpdate);
        Services.FirebaseHelper.OnInitComplete.Remove(HandleValueUpdate);
        FacebookLoginScreen.OnFbLoggedIn.Remove(Hide);
    }

    void HandleValueUpdate()
    {
        if (!IS_FB_LOGIN_ENABLED) Hide();
    }

    void Hide() => gameObject.SetActive(false);
}
