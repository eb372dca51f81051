namespace Game;

#pragma warning disable IDE1006

/// <summary>Kinds of server request: the member name with every "__" turned into "/" is the path.</summary>
public enum RequestType
{
    move = 0,
    score = 1,
    auth_code = 2,
    user__info = 3,
    coin__save = 4,
    coin__get = 5,
    game__save = 6,
    game__get = 7,
    kestro__vital__info = 8,
    kestro__vital__get = 9,
    moves = 10,
    kestro__record__list = 11,
    kestro__record__get = 12,
    moves2 = 13,
    moves3 = 14,
    scores3 = 15,
    user__switch = 16,
    kestro__vital__list = 17,
    user__out = 18,
    user__cancel = 19,
    game__data = 23,
    game__reward = 24,
    game__receive = 25,
    /// <summary>A recommendation for the player; posted to the engine's move path.</summary>
    recommend_move = 26,
    kestro__record__info = 27,
    kestro__record__getlist = 28,
    /// <summary>The check of a solved problem line; answers the reward's proof.</summary>
    kestro__vital__solved = 40,
    cryptotest = 9999,
}

/// <summary>How the player signs in; sent by name in the field `platform`.</summary>
public enum PlatformType
{
    google_pro = 0,
    apple_pro = 1,
    amazon_pro = 2,
    msstore_pro = 3,
    samsung_pro = 4,
    guest = 5,
}

/// <summary>One queued request.</summary>
public class NetQueue
{
    /// <summary>1 the engine base, 2 the common base.</summary>
    public int baseType;
    public RequestType requestType;
    /// <summary>The form fields in the order added.</summary>
    public List<KeyValuePair<string, string>> form = new List<KeyValuePair<string, string>>();
    /// <summary>Called with the answer's body text.</summary>
    public Action<string> callback;
    /// <summary>Called when the request finally fails.</summary>
    public Action failCallback;
    /// <summary>The screen state the request belongs to; once it ends the request is dropped and its answer ignored.</summary>
    public RequestScope scope;
    /// <summary>Times the engine answered "busy" to this request (those waits do not count as failed attempts).</summary>
    public int busyWaits;
    /// <summary>Set when the player stops waiting for a busy engine.</summary>
    public bool stopped;

    /// <summary>The path of a kind: the member name with "__" as "/"; recommendations go to the engine's move path.</summary>
    public static string PathOf(RequestType type)
    {
        return type == RequestType.recommend_move ? "move" : type.ToString().Replace("__", "/");
    }

    public string Field(string name)
    {
        foreach (var kv in form)
        {
            if (kv.Key == name) return kv.Value;
        }
        return null;
    }
}
