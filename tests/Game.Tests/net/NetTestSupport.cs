using Platform;

namespace Game.Tests.Net;

public static class NetTestSupport
{
    /// <summary>Runs frames until the condition holds, giving the network and other off-thread work real time between
    /// frames. With <paramref name="wallClock"/> the game's wall clock follows real time shifted by it (tokens, refills
    /// and days against a real server); <paramref name="detail"/> adds to the timeout's message.</summary>
    public static void Pump(this HeadlessHost host, Func<bool> condition, string what, double realSeconds = 20,
        TimeSpan? wallClock = null, Func<string> detail = null)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("not within " + realSeconds + " s: " + what + (detail?.Invoke() ?? ""));
            host.FrameAt(wallClock);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time (to show that something does not happen).</summary>
    public static void PumpFor(this HeadlessHost host, double realSeconds, TimeSpan? wallClock = null)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            host.FrameAt(wallClock);
            Thread.Sleep(2);
        }
    }

    static void FrameAt(this HeadlessHost host, TimeSpan? wallClock)
    {
        if (wallClock is { } offset) host.clock.UtcNow = DateTime.UtcNow + offset;
        host.Frames(1);
    }

    /// <summary>The text shown by the open popup's labels, joined by "|".</summary>
    public static string PopupText()
    {
        var go = PopupManager.Instance.CurrentPopupObject;
        if (go == null) return "";
        return string.Join("|", go.GetComponentsInChildren<Label>(true).Select(l => l.text));
    }
}
