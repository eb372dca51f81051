using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// Automatic play of a replay, shared by the saved-game and the collection replays: once started, one step every
/// <see cref="StepSeconds"/> of real time until the last page or a stop. The screen does the stepping; this holds
/// whether automatic play is on and the one pending step.
/// </summary>
public sealed class ReplayAutoPlay
{
    public const float StepSeconds = 1.1f;

    readonly Behaviour screen;
    readonly Action step;
    Routine pending;

    /// <param name="screen">The replay whose routine waits (stopped with it when it is hidden).</param>
    /// <param name="step">One step forward, which calls <see cref="Stepped"/>.</param>
    public ReplayAutoPlay(Behaviour screen, Action step)
    {
        this.screen = screen;
        this.step = step;
    }

    /// <summary>True from the start until the last page, a stop or a failed step.</summary>
    public bool On { get; private set; }

    /// <summary>Turns automatic play on; the screen then takes the first step.</summary>
    public void Start() => On = true;

    /// <summary>After a step while on: waits for the next one when there is one, else stops.</summary>
    public void Stepped(bool hasNext)
    {
        if (!On) return;
        if (hasNext) pending = screen.StartRoutine(next());
        else Stop();
    }

    /// <summary>Turns automatic play off and drops the pending step.</summary>
    public void Stop()
    {
        On = false;
        if (pending != null) screen.StopRoutine(pending);
        pending = null;
    }

    IEnumerator next()
    {
        yield return Wait.RealSeconds(StepSeconds);
        pending = null;
        if (On) step();
    }
}
