using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// Wraps the authentication service: follows its sign-in state and runs the Google sign-in. The ID token of the
/// last sign-in is kept for the server, which checks it on every request that names a Google account.
/// </summary>
public class LoginSystem : Singleton<LoginSystem>
{
    public AuthService auth;
    public AuthUser User;
    public bool signedIn;
    public bool ResetToken;

    /// <summary>The ID token of the last successful Google sign-in in this run, or null.</summary>
    public string IdToken { get; private set; }

    private bool configured;

    /// <summary>Takes the service's default instance and follows its sign-in state.</summary>
    public void Initialize()
    {
        if (auth != null) auth.StateChanged -= AuthStateChanged;
        auth = AuthService.DefaultInstance;
        auth.StateChanged += AuthStateChanged;
        AuthStateChanged();
    }

    private void AuthStateChanged()
    {
        var current = auth?.CurrentUser;
        if (ReferenceEquals(current, User)) return;
        bool now = current != null;
        if (!now && User != null) Debug.Log("Signed out " + User.UserId);
        User = current;
        signedIn = now;
        if (now) Debug.Log("Signed in " + User.UserId);
    }

    /// <summary>Google sign-in, then sign-in to the service with its ID token; <paramref name="callback"/> tells success.</summary>
    public void GoogleLogin(Action<bool> callback)
    {
        if (auth == null) Initialize();
        if (!configured)
        {
            // The real sign-in is configured here with the web client id and asks for an e-mail address and an ID token.
            configured = true;
        }
        ResetToken = false;
        StartRoutine(googleLogin(callback));
    }

    private IEnumerator googleLogin(Action<bool> callback)
    {
        var task = StandInGoogleSignIn.SignInAsync();
        yield return Wait.Until(() => task.IsCompleted);
        if (task.IsCanceled)
        {
            Debug.Log("Google Login task.IsCanceled");
            callback?.Invoke(false);
            yield break;
        }
        if (task.IsFaulted)
        {
            Debug.Log("Google Login task.IsFaulted");
            callback?.Invoke(false);
            yield break;
        }
        var idToken = task.Result;
        var authTask = auth.SignInWithCredentialAsync(idToken);
        yield return Wait.Until(() => authTask.IsCompleted);
        if (authTask.IsCanceled)
        {
            Debug.Log("Google Login authTask.IsCanceled");
            callback?.Invoke(false);
            yield break;
        }
        if (authTask.IsFaulted)
        {
            Debug.Log("Google Login authTask.IsFaulted");
            callback?.Invoke(false);
            yield break;
        }
        User = authTask.Result;
        signedIn = true;
        IdToken = idToken;
        Debug.Log(string.Format("Google User signed in successfully: {0} ({1})", User.DisplayName, User.UserId));
        callback?.Invoke(true);
    }

    /// <summary>Not offered on this platform: the callback is never called.</summary>
    public void AppleLogin(Action<bool> callback)
    {
    }
}
