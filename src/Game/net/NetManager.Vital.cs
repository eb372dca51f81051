using System.Collections;
using Platform;

namespace Game;

// The problem paths that sit beside the request queue: the engine's reading of a first move the answer tree does
// not know. It is a question the screen can do without (the tree's verdict stands when no answer comes), so it
// is sent on its own: no retries, no network-error popup, no return to the title.
public partial class NetManager
{
    /// <summary>Asks whether the solver's first <paramref name="point"/> (SGF letters) also reaches the problem's goal.</summary>
    public void RequestVitalCheck(string level, int round, string point, Action<string> callback, Action failCallback)
    {
        var f = form("game_code", game_code, "user_token", token, "level", level, "round", num(round), "move", point);
        StartRoutine(sendAside(COMMON_BASE_IP + "/kestro/vital/check", f, callback, failCallback));
    }

    /// <summary>The solver's moves of a solved line (SGF letters) for the server's check; its answer may carry the reward's proof.</summary>
    public NetQueue RequestVitalSolved(string level, int round, IEnumerable<string> moves, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.kestro__vital__solved, form("game_code", game_code, "user_token", token, "level", level,
            "round", num(round), "moves", string.Join(",", moves)), callback, failCallback);
    }

    private IEnumerator sendAside(string url, List<KeyValuePair<string, string>> f, Action<string> callback, Action failCallback)
    {
        var op = Http.PostForm(url, f);
        yield return op.Wait();
        if (op.success) callback?.Invoke(op.text);
        else failCallback?.Invoke();
    }
}
