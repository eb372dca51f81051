using Platform;

namespace Game;

/// <summary>An account of the authentication service.</summary>
public sealed class AuthUser
{
    public string UserId = "";
    public string DisplayName = "";
}

/// <summary>How a stand-in sign-in ends.</summary>
public enum StandInOutcome
{
    Success,
    Canceled,
    Faulted,
}

/// <summary>
/// Stand-in of the Google sign-in: "signs in" the device's stand-in Google account and returns an ID token for it.
/// The account is kept in the app's data folder (like a phone's signed-in Google account it outlives the game's
/// own data); tests choose the account and the outcome. The real sign-in would replace this class.
/// </summary>
public static class StandInGoogleSignIn
{
    public const string AccountFile = "signin-standin-account.json";

    /// <summary>The outcome of the next sign-ins (tests set Canceled or Faulted).</summary>
    public static StandInOutcome NextOutcome = StandInOutcome.Success;

    static StandInGoogleSignIn()
    {
        World.Resetting += () => NextOutcome = StandInOutcome.Success;
    }

    /// <summary>The device's stand-in account; made on first use.</summary>
    public static AuthUser Account
    {
        get
        {
            var path = Path.Combine(App.DataPath, AccountFile);
            try
            {
                if (File.Exists(path) && JsonRecords.TryFromJson<AccountRecord>(File.ReadAllText(path), out var rec) && !string.IsNullOrEmpty(rec.sub))
                    return new AuthUser { UserId = rec.sub, DisplayName = rec.name };
            }
            catch (IOException e)
            {
                Debug.LogWarning("stand-in account unreadable: " + e.Message);
            }
            var made = new AuthUser { UserId = "g" + Utils.SecureRandomString(21, "0123456789"), DisplayName = "Player" };
            Account = made;
            return made;
        }
        set
        {
            var path = Path.Combine(App.DataPath, AccountFile);
            Directory.CreateDirectory(App.DataPath);
            File.WriteAllText(path, JsonRecords.ToJson(new AccountRecord { sub = value.UserId, name = value.DisplayName }));
        }
    }

    /// <summary>Starts a sign-in; the task ends with an ID token, or is cancelled, or faults.</summary>
    public static Task<string> SignInAsync()
    {
        switch (NextOutcome)
        {
            case StandInOutcome.Canceled:
                return Task.FromCanceled<string>(new CancellationToken(true));
            case StandInOutcome.Faulted:
                return Task.FromException<string>(new InvalidOperationException("stand-in sign-in failed"));
        }
        var a = Account;
        long now = Utils.UnixTimeNow();
        // The provider answers after a moment, never inside the caller's frame.
        return Task.Run(async () =>
        {
            await Task.Delay(10).ConfigureAwait(false);
            return StandInIdToken.Create(a.UserId, a.DisplayName, now);
        });
    }

#pragma warning disable IDE1006
    private sealed class AccountRecord
    {
        public string sub = "";
        public string name = "";
    }
#pragma warning restore IDE1006
}

/// <summary>
/// Stand-in of the authentication service: signs in with a Google credential (the ID token) and reports every
/// change of the signed-in account.
/// </summary>
public sealed class AuthService
{
    private static AuthService s_default;

    static AuthService()
    {
        World.Resetting += () => s_default = null;
    }

    public static AuthService DefaultInstance => s_default ??= new AuthService();

    /// <summary>Raised on the game thread whenever the signed-in account changes.</summary>
    public event Action StateChanged;

    public AuthUser CurrentUser { get; private set; }

    /// <summary>Signs in with a Google ID token; the task ends with the account, or faults when the token is not valid.</summary>
    public Task<AuthUser> SignInWithCredentialAsync(string idToken)
    {
        if (!StandInIdToken.TryRead(idToken, Utils.UnixTimeNow(), out var sub, out var name))
            return Task.FromException<AuthUser>(new InvalidOperationException("the ID token was refused"));
        var user = new AuthUser { UserId = sub, DisplayName = name };
        CurrentUser = user;
        StateChanged?.Invoke();
        return Task.FromResult(user);
    }

    public void SignOut()
    {
        if (CurrentUser == null) return;
        CurrentUser = null;
        StateChanged?.Invoke();
    }
}
