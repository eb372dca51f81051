using Platform;

namespace Game;

/// <summary>
/// The life of the screen state a request was made for (one match, one problem, one replay). A screen makes a new
/// scope when it starts such a state and ends it when it leaves or starts the next one; the queue drops the
/// requests of an ended scope and never hands their answers to anyone.
/// </summary>
public sealed class RequestScope
{
    public string Name { get; }
    public bool Ended { get; private set; }

    public RequestScope(string name) => Name = name;

    /// <summary>Ends this scope; its queued requests are dropped and late answers ignored.</summary>
    public void End()
    {
        if (Ended) return;
        Ended = true;
        if (NetManager.Exists) NetManager.Instance.DropScope(this);
    }

    /// <summary>Ends <paramref name="current"/> (when there is one) and gives a fresh scope in its place.</summary>
    public static RequestScope Renew(ref RequestScope current, string name)
    {
        current?.End();
        current = new RequestScope(name);
        return current;
    }

    public override string ToString() => Name + (Ended ? " (ended)" : "");
}

public static class RequestScopeExtensions
{
    /// <summary>Ties a queued request to <paramref name="scope"/>: when the scope ends first, the answer is dropped.</summary>
    public static NetQueue Within(this NetQueue entry, RequestScope scope)
    {
        if (entry == null) return null;
        entry.scope = scope;
        if (scope != null && scope.Ended && NetManager.Exists) NetManager.Instance.DropScope(scope);
        return entry;
    }
}
