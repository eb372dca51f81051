namespace Game;

/// <summary>
/// The base of both replays (saved games, the collection): stepping through the shown game's
/// <see cref="ReplayPages"/> with the step buttons and the arrows, and automatic play. The screen draws.
/// </summary>
public abstract class ReplayScreen : MainController
{
    /// <summary>The jump targets of <see cref="RecordJumpStep"/>: the start and the last move.</summary>
    public const int JumpStart = -1, JumpEnd = -2;

    /// <summary>The pages of the game shown (null while there is none).</summary>
    public ReplayPages replay { get; protected set; }

    private ReplayAutoPlay autoImpl;
    private ReplayAutoPlay auto => autoImpl ??= new ReplayAutoPlay(this, () => RecordNextStep(1));

    /// <summary>True while automatic play runs.</summary>
    public bool autoPlay => auto.On;

    /// <summary>Draws the shown page with everything that goes with it, the buttons included.</summary>
    protected abstract void showPage();

    /// <summary>Enables the step controls for the shown page (and automatic play).</summary>
    protected abstract void refreshButtons();

    // Hidden during automatic play: shown again, it shows the play button, not a pause with nothing stepping.
    protected override void OnDisable()
    {
        if (autoPlay) endAuto();
        else stopAuto();
    }

    public void RecordNextStep(int step)
    {
        if (!autoPlay) PlaySound("option_button");
        if (replay == null || !replay.Step(step))
        {
            if (autoPlay) endAuto();
            return;
        }
        showPage();
        if (!autoPlay) return;
        auto.Stepped(replay.CanStep(1));
        if (!autoPlay) refreshButtons();
    }

    public void RecordPrevStep(int step)
    {
        PlaySound("option_button");
        if (replay == null || !replay.Step(-step)) return;
        showPage();
    }

    /// <summary>To the start (<see cref="JumpStart"/>) or the last move (<see cref="JumpEnd"/>).</summary>
    public void RecordJumpStep(int step)
    {
        PlaySound("option_button");
        if (replay == null || !replay.HasPages) return;
        if (step == JumpEnd) replay.GoTo(replay.PageCount - 1);
        else if (step == JumpStart) replay.GoTo(-1);
        showPage();
    }

    public void RecordAutoNextStep()
    {
        PlaySound("option_button");
        if (replay == null || !replay.CanStep(1)) return;
        auto.Start();
        RecordNextStep(1);
    }

    public void RecordStopAutoNextStep()
    {
        PlaySound("option_button");
        endAuto();
    }

    protected void endAuto()
    {
        stopAuto();
        refreshButtons();
    }

    protected void stopAuto() => auto.Stop();
}
