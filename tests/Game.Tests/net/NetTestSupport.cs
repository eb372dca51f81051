using Platform;

namespace Game.Tests.Net;

public static class NetTestSupport
{
    /// <summary>Runs frames until the condition holds, giving the network real time between frames.</summary>
    public static void Pump(this HeadlessHost host, Func<bool> condition, string what, double realSeconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("not within " + realSeconds + " s: " + what);
            host.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a while of real time (to show that something does not happen).</summary>
    public static void PumpFor(this HeadlessHost host, double realSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < end)
        {
            host.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>The text shown by the open popup's labels, joined by "|".</summary>
    public static string PopupText()
    {
        var go = PopupManager.Instance.CurrentPopupObject;
        if (go == null) return "";
        return string.Join("|", go.GetComponentsInChildren<Label>(true).Select(l => l.text));
    }
}
