using Platform;

namespace Game;

/// <summary>
/// The judgment bar: a black bar over the full width with the white part drawn over it from the right by the
/// engine's winning chance, and the lead written on the leading side. An answer is drawn on the frame after it
/// arrives.
/// </summary>
public class ScoreProgress : Behaviour
{
    public Image blackBar;
    public Image whiteBar;
    public Label blackTxt;
    public Label whiteTxt;
    public bool needToUpdate;
    public ScoreModel scoreModel;
    public Board board;
    /// <summary>The device's count of the answer: the bar's points where the engine gives no winning chance.</summary>
    public CountResult count;

    public void ResetProgress()
    {
        blackTxt?.gameObject.SetActive(false);
        whiteTxt?.gameObject.SetActive(false);
        whiteBar?.gameObject.SetActive(false);
        if (blackBar != null)
        {
            blackBar.gameObject.SetActive(true);
            var c = blackBar.color;
            blackBar.color = new Color(c.r, c.g, c.b, 0f);
            setWhiteWidth(BarWidth / 2f);
        }
        needToUpdate = false;
    }

    public void UpdateProgress(ScoreModel value, Board bd)
    {
        scoreModel = value;
        board = bd;
        blackBar?.gameObject.SetActive(true);
        whiteBar?.gameObject.SetActive(true);
        needToUpdate = true;
    }

    public float BarWidth => blackBar != null ? blackBar.transform.sizeDelta.x : 0f;
    public float WhiteWidth => whiteBar != null ? whiteBar.transform.sizeDelta.x : 0f;

    protected override void Update()
    {
        if (!needToUpdate) return;
        needToUpdate = false;
        if (blackBar != null)
        {
            var c = blackBar.color;
            blackBar.color = new Color(c.r, c.g, c.b, 1f);
        }
        var d = scoreModel?.diagnostics ?? new DiagnosticsModel();
        float score = d.score;
        blackTxt?.gameObject.SetActive(score > 0);
        whiteTxt?.gameObject.SetActive(score < 0);
        if (score > 0 && blackTxt != null)
            blackTxt.text = GuideManager.Instance.GetScript("TC200").Replace("{0}", AiMatchRules.LeadText(score));
        else if (score < 0 && whiteTxt != null)
            whiteTxt.text = GuideManager.Instance.GetScript("TC201").Replace("{0}", AiMatchRules.LeadText(score));
        setWhiteWidth(d.winprob_from_lead && count != null
            ? AiMatchRules.WhiteBarWidthFromPoints(BarWidth, count.blackTotal, count.whiteTotal)
            : AiMatchRules.WhiteBarWidth(BarWidth, d.winprob));
    }

    private void setWhiteWidth(float w)
    {
        if (whiteBar == null) return;
        var s = whiteBar.transform.sizeDelta;
        whiteBar.transform.sizeDelta = new Vector2(Math.Max(0f, w), s.y);
    }
}
