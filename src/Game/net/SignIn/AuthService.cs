using Platform;

namespace Game;

/// <summary>An account of the authentication service.</summary>
public sealed class AuthUser
{
    public string UserId = "";
    public string DisplayName = "";
    /// <summary>The stand-in account's secret with the provider (what a password is to a real account); never shown.</summary>
    internal string Secret = "";
}

/// <summary>How a stand-in sign-in ends.</summary>
public enum StandInOutcome
{
    Success,
    Canceled,
    Faulted,
}

/// <summary>
/// Stand-in of the Google sign-in: signs the device's stand-in Google account in at the identity-provider stand-in
/// (its own service, "signin_url"), which answers an ID token signed with a key the game never holds. The account
/// (subject, name and its secret with the provider) is kept in the app's data folder: like a phone's signed-in
/// Google account it outlives the game's own data. Tests choose the account and the outcome. The real sign-in would
/// replace this class.
/// </summary>
public static class StandInGoogleSignIn
{
    public const string AccountFile = "signin-standin-account.json";

    /// <summary>The outcome of the next sign-ins (tests set Canceled or Faulted).</summary>
    public static StandInOutcome NextOutcome = StandInOutcome.Success;

    /// <summary>The provider's address; the build setting "signin_url" unless the desktop or a test set another.</summary>
    public static string ProviderUrl
    {
        get => (providerUrl ?? BuildSettings.Current.Get("signin_url", "")).TrimEnd('/');
        set => providerUrl = string.IsNullOrWhiteSpace(value) ? null : value;
    }
    private static string providerUrl;

    private static readonly System.Net.Http.HttpClient http = new System.Net.Http.HttpClient { Timeout = TimeSpan.FromSeconds(15) };

    static StandInGoogleSignIn()
    {
        World.Resetting += () => NextOutcome = StandInOutcome.Success;
    }

    /// <summary>The device's stand-in account; made on first use.</summary>
    public static AuthUser Account
    {
        get => readAccount().user;
        set
        {
            // The same account keeps its secret (another device signed in to it knows it too).
            var secret = value.Secret;
            if (string.IsNullOrEmpty(secret))
            {
                var (had, hadSecret) = readAccount();
                secret = had.UserId == value.UserId ? hadSecret : newSecret();
            }
            writeAccount(new AccountRecord { sub = value.UserId, name = value.DisplayName, secret = secret });
        }
    }

    private static string newSecret() => Utils.SecureRandomString(40);

    private static (AuthUser user, string secret) readAccount()
    {
        var path = Path.Combine(App.DataPath, AccountFile);
        try
        {
            if (File.Exists(path) && JsonRecords.TryFromJson<AccountRecord>(File.ReadAllText(path), out var rec) && !string.IsNullOrEmpty(rec.sub))
            {
                // A file from before the provider had its own service holds no secret: it gets one now.
                if (string.IsNullOrEmpty(rec.secret))
                {
                    rec.secret = newSecret();
                    writeAccount(rec);
                }
                return (new AuthUser { UserId = rec.sub, DisplayName = rec.name, Secret = rec.secret }, rec.secret);
            }
        }
        catch (IOException e)
        {
            Debug.LogWarning("stand-in account unreadable: " + e.Message);
        }
        var made = new AccountRecord { sub = "g" + Utils.SecureRandomString(21, "0123456789"), name = "Player", secret = newSecret() };
        writeAccount(made);
        return (new AuthUser { UserId = made.sub, DisplayName = made.name, Secret = made.secret }, made.secret);
    }

    private static void writeAccount(AccountRecord rec)
    {
        var path = Path.Combine(App.DataPath, AccountFile);
        Directory.CreateDirectory(App.DataPath);
        File.WriteAllText(path, JsonRecords.ToJson(rec));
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
        var (user, secret) = readAccount();
        var url = ProviderUrl + "/token";
        var audience = BuildSettings.Current.google_client_id ?? "";
        // The provider answers off the game thread, never inside the caller's frame.
        return Task.Run(async () =>
        {
            var form = new System.Net.Http.FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["sub"] = user.UserId, ["secret"] = secret, ["name"] = user.DisplayName ?? "", ["aud"] = audience,
            });
            using var res = await http.PostAsync(url, form).ConfigureAwait(false);
            var body = await res.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!res.IsSuccessStatusCode) throw new InvalidOperationException("the sign-in provider refused: " + (int)res.StatusCode);
            using var doc = System.Text.Json.JsonDocument.Parse(body);
            return doc.RootElement.GetProperty("id_token").GetString();
        });
    }

#pragma warning disable IDE1006
    private sealed class AccountRecord
    {
        public string sub = "";
        public string name = "";
        /// <summary>The account's secret with the provider (its "password"); never shown.</summary>
        public string secret = "";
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
        if (!IdTokenClaims.TryRead(idToken, Utils.UnixTimeNow(), out var sub, out var name))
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
