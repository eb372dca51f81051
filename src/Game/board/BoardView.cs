using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// The view of one point of a drawn board: the stone pictures, the count marks and the move number. It also takes
/// the touches on its point and hands them to the board's <see cref="StonesController"/>.
/// </summary>
public class VStone : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public int colIdx;
    public int rowIdx;

    public GameObject bStone, wStone;
    public GameObject rbStone, rwStone;
    public GameObject redX;
    public Image box;
    public Label bNumText, wNumText;

    public StonesController stonesController;
    public RowGrid rowGrid;

    private int _stoneType;
    private int _num;

    public int ColIdx => colIdx;
    public int RowIdx => rowIdx;
    public int StoneType => _stoneType;
    public int Num => _num;

    protected override void Awake() => Bind();

    /// <summary>Takes the row number from the parent row and finds the board's touch collector on the grandparent.</summary>
    internal void Bind()
    {
        rowGrid ??= gameObject.parent?.GetComponent<RowGrid>();
        if (rowGrid != null) rowIdx = rowGrid.rowIdx;
        stonesController ??= gameObject.parent?.parent?.GetComponent<StonesController>();
    }

    public void ShowStone(int stoneType)
    {
        _stoneType = stoneType;
        dimStone(false);
        SetShown(bStone, false);
        SetShown(wStone, false);
        SetShown(rbStone, false);
        SetShown(rwStone, false);
        SetShown(redX, false);
        if (stoneType == (int)StoneData.White) SetShown(wStone, true);
        else if (stoneType == (int)StoneData.Black) SetShown(bStone, true);
    }

    /// <summary>
    /// Colours the ownership box: black for a positive value, white for a negative one, opacity |value| x
    /// <see cref="BoardViewLayout.MarkOpacity"/> (at most half opaque, so the board shows through).
    /// </summary>
    public void ChangeColor(float value)
    {
        if (box == null) return;
        var c = box.color;
        if (value > 0) c = Color.black;
        else if (value < 0) c = Color.white;
        c.a = Math.Min(1f, MathF.Abs(value)) * BoardViewLayout.MarkOpacity;
        box.color = c;
    }

    /// <summary>
    /// Shows what the point adds to a count: a territory marker in its owner's colour, or a dead stone dimmed and
    /// crossed in its capturer's colour; anything else shows the point as it is.
    /// </summary>
    public void ShowCount(int stoneType, PointCount mark)
    {
        ShowStone(stoneType);
        switch (mark)
        {
            case PointCount.BlackArea: SetShown(rbStone, true); break;
            case PointCount.WhiteArea: SetShown(rwStone, true); break;
            case PointCount.DeadBlack:
            case PointCount.DeadWhite:
                showCross(stoneType);
                break;
        }
    }

    private void showCross(int stoneType)
    {
        if (redX == null) return;
        SetShown(redX, true);
        dimStone(true);
    }

    private void dimStone(bool dim)
    {
        foreach (var go in new[] { bStone, wStone })
        {
            var img = go?.GetComponent<Image>();
            if (img == null) continue;
            var c = img.color;
            c.a = dim ? BoardViewLayout.DeadStoneOpacity : 1f;
            img.color = c;
        }
    }

    /// <summary>Final count display; <paramref name="type"/> is the ownership value (positive: Black's).</summary>
    public void ShowResult(int stoneType, float type)
    {
        _stoneType = stoneType;
        SetShown(redX, false);
        bool alive = (stoneType == (int)StoneData.Black && type > 0) || (stoneType == (int)StoneData.White && type < 0);
        if (!alive)
        {
            if (stoneType == (int)StoneData.Black || stoneType == (int)StoneData.White)
            {
                showCross(stoneType);
            }
            else if (type > 0)
            {
                SetShown(rbStone, true);
                SetShown(rwStone, false);
            }
            else if (type < 0)
            {
                SetShown(rbStone, false);
                SetShown(rwStone, true);
            }
        }
        if (MathF.Abs(type) < 0.7f)
        {
            SetShown(rbStone, false);
            SetShown(rwStone, false);
        }
    }

    public void SetNum(int num)
    {
        _num = num;
        WriteNum();
    }

    public void ShowNum()
    {
        WriteNum();
        SetShown(bNumText?.gameObject, true);
        SetShown(wNumText?.gameObject, true);
    }

    public void HideNum()
    {
        SetShown(bNumText?.gameObject, false);
        SetShown(wNumText?.gameObject, false);
    }

    /// <summary>Clears the point; the ownership box keeps its colour and the stored number stays for a later <see cref="ShowNum"/>.</summary>
    public void Reset()
    {
        _stoneType = 0;
        dimStone(false);
        SetShown(bStone, false);
        SetShown(wStone, false);
        SetShown(redX, false);
        SetShown(rbStone, false);
        SetShown(rwStone, false);
        HideNum();
    }

    private void WriteNum()
    {
        var s = _num.ToString(CultureInfo.InvariantCulture);
        if (bNumText != null) bNumText.text = s;
        if (wNumText != null) wNumText.text = s;
    }

    private static void SetShown(GameObject go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }

    // ---- touch ----

    public void OnPointerDown(PointerEventData e)
    {
        Bind();
        stonesController?.PointDown(this);
    }

    public void OnPointerEnter(PointerEventData e)
    {
        // Enter arrives also for a mouse that only hovers: a touch in progress moves the guide, a hover shows the ghost.
        Bind();
        if (stonesController == null) return;
        if (stonesController.IsDown) stonesController.PointDragged(this);
        else stonesController.PointHovered(this);
    }

    public void OnPointerExit(PointerEventData e) => stonesController?.PointLeft(this);

    public void OnPointerUp(PointerEventData e) => stonesController?.PointUp();
}

/// <summary>One board row: its row number and its points in column order.</summary>
public class RowGrid : Behaviour
{
    public int rowIdx;
    public List<VStone> stoneList = new List<VStone>();

    protected override void Awake() => Collect();

    internal void Collect()
    {
        if (stoneList.Count == gameObject.childCount) return;
        stoneList.Clear();
        foreach (var child in gameObject.children)
        {
            var v = child.GetComponent<VStone>();
            if (v != null) stoneList.Add(v);
        }
    }

    private VStone At(int col)
    {
        Collect();
        return col >= 0 && col < stoneList.Count ? stoneList[col] : null;
    }

    public void ShowStone(int col, int stoneType) => At(col)?.ShowStone(stoneType);
    public void ShowBox(int col, float value) => At(col)?.ChangeColor(value);
    public void ShowResult(int col, int stoneType, float type) => At(col)?.ShowResult(stoneType, type);
    public void ShowNum(int col) => At(col)?.ShowNum();
    public void HideNum(int col) => At(col)?.HideNum();
    public void SetNum(int col, int num) => At(col)?.SetNum(num);
    public RectTransform GetStone(int col) => At(col)?.transform;
    public VStone GetVStone(int col) => At(col);
    public int GetRowIdx() => rowIdx;

    public void Reset()
    {
        Collect();
        foreach (var v in stoneList) v.Reset();
    }
}

/// <summary>The touch state of a whole board; passes touches on to the screen's controller when play allows it.</summary>
public class StonesController : Behaviour
{
    public MainController mainController;
    public bool IsDown;
    public int currentRow = -1;
    public int currentCol = -1;

    public int CurrentRow => currentRow;
    public int CurrentCol => currentCol;

    /// <summary>The guards of every touch event: a controller in play, a mode that takes touches, and the user's turn where it matters.</summary>
    public bool AcceptsTouch()
    {
        if (mainController == null || !mainController.IsPlay) return false;
        var data = GameDataManager.Instance;
        if (data == null) return false;
        int mode = data.gameMode;
        if (mode == 4) return false;
        if ((mode == 1 || mode == 2) && mainController.turnIdx != data.userTurn) return false;
        return true;
    }

    // the press began on the point that already showed the preview: releasing there confirms
    bool pressOnPreview;
    int pressRow = -1, pressCol = -1;

    BoardGuideController guide => mainController?.boardGuideController;

    /// <summary>
    /// While set, a press on a point goes here instead of to play (the dead-stone review of a count, when the
    /// board takes no moves); it returns true when it took the press.
    /// </summary>
    public Func<int, int, bool> countTap;

    internal void PointDown(VStone v)
    {
        if (countTap != null && countTap(v.RowIdx, v.ColIdx)) return;
        if (!AcceptsTouch()) return;
        IsDown = true;
        currentRow = pressRow = v.RowIdx;
        currentCol = pressCol = v.ColIdx;
        var g = guide;
        pressOnPreview = g != null && g.PreviewShown && g.crtRow == currentRow && g.crtCol == currentCol;
        g?.HideHover();
        mainController.ShowBoardGuide(currentRow, currentCol, 1);
    }

    internal void PointHovered(VStone v)
    {
        var g = guide;
        if (g == null) return;
        if (!AcceptsTouch() || mainController.board == null || mainController.GetBoardData(v.RowIdx, v.ColIdx).Stone != 0
            || (g.PreviewShown && g.crtRow == v.RowIdx && g.crtCol == v.ColIdx))
        {
            g.HideHover();
            return;
        }
        g.ShowHover(v.RowIdx, v.ColIdx, mainController.turnIdx);
    }

    internal void PointLeft(VStone v)
    {
        var g = guide;
        if (g != null && g.HoverRow == v.RowIdx && g.HoverCol == v.ColIdx) g.HideHover();
    }

    protected override void Update()
    {
        // the ghost goes when the point fills, the turn passes or play stops under a still pointer
        var g = guide;
        if (g == null || g.HoverRow < 0) return;
        if (!AcceptsTouch() || mainController.board == null || mainController.GetBoardData(g.HoverRow, g.HoverCol).Stone != 0
            || (g.PreviewShown && g.crtRow == g.HoverRow && g.crtCol == g.HoverCol))
            g.HideHover();
    }

    internal void PointDragged(VStone v)
    {
        if (!AcceptsTouch()) return;
        currentRow = v.RowIdx;
        currentCol = v.ColIdx;
        mainController.ShowBoardGuide(currentRow, currentCol, 1);
    }

    internal void PointUp()
    {
        // The touch ends even when play stopped meanwhile; a touch left "down" would let a hovering mouse move the guide.
        bool wasDown = IsDown;
        IsDown = false;
        if (!wasDown || !AcceptsTouch()) return;
        mainController.ShowBoardGuide(currentRow, currentCol, 2);
        // a click where the preview stood (or any click, with the one-click choice) presses the confirm button
        bool samePoint = currentRow == pressRow && currentCol == pressCol;
        var g = guide;
        bool previewHere = g != null && g.PreviewShown && g.crtRow == currentRow && g.crtCol == currentCol;
        if (samePoint && previewHere && (pressOnPreview || BoardPrefs.OneClick))
            BoardActions.Of(mainController)?.Confirm();
    }

    protected override void OnDisable()
    {
        IsDown = false;
        guide?.HideHover();
    }
}

/// <summary>The guide cursor of one drawn board: guide lines while touching, a preview stone after release, and the last-move marks.</summary>
public class BoardGuideController : Behaviour
{
    public MainController mainController;
    public GameObject hLine, vLine;
    public GameObject wStone, bStone;
    public GameObject gpointer;
    public GameObject stones;
    public GameObject pointer;
    public GameObject pointerx;
    public int crtRow = -1;
    public int crtCol = -1;
    /// <summary>The ghost stone under a hovering mouse (black and white), without any mark.</summary>
    public GameObject hover, hoverB, hoverW;
    int hoverRow = -1, hoverCol = -1;

    /// <summary>The rows of this guide's board, to find where a point sits.</summary>
    public StonesController board;

    /// <summary>The preview stone stands on the chosen point (after a release or a key).</summary>
    public bool PreviewShown => crtRow >= 0 && crtCol >= 0 && gpointer != null && gpointer.activeSelf;
    public int HoverRow => hoverRow;
    public int HoverCol => hoverCol;

    public void ShowHover(int row, int col, int stoneType)
    {
        var point = PointTransform(row, col);
        if (point == null || hover == null) { HideHover(); return; }
        hoverRow = row;
        hoverCol = col;
        hover.transform.position = point.position;
        Shown(hover, true);
        Shown(hoverB, stoneType == (int)StoneData.Black);
        Shown(hoverW, stoneType == (int)StoneData.White);
    }

    public void HideHover()
    {
        hoverRow = hoverCol = -1;
        Shown(hover, false);
    }

    protected override void Awake() => HideGuide();

    public void ShowGuide(int row, int col, int stoneType, int showType)
    {
        crtRow = row;
        crtCol = col;
        var point = PointTransform(row, col);
        if (point != null)
        {
            var at = point.position;
            if (stones != null) stones.transform.position = at;
            if (hLine != null) hLine.transform.position = new Vector2(hLine.transform.position.x, at.y);
            if (vLine != null) vLine.transform.position = new Vector2(at.x, vLine.transform.position.y);
        }
        if (showType == 1)
        {
            Shown(hLine, true);
            Shown(vLine, true);
            Shown(wStone, false);
            Shown(bStone, false);
            Shown(gpointer, false);
        }
        else if (showType == 2)
        {
            Shown(hLine, false);
            Shown(vLine, false);
            Shown(gpointer, true);
            Shown(wStone, stoneType == (int)StoneData.White);
            Shown(bStone, stoneType == (int)StoneData.Black);
        }
    }

    public void HideGuide()
    {
        crtRow = -1;
        crtCol = -1;
        HideHover();
        Shown(hLine, false);
        Shown(vLine, false);
        Shown(wStone, false);
        Shown(bStone, false);
        Shown(gpointer, false);
    }

    public (int row, int col) GetCurrentPosition() => (crtRow, crtCol);

    private RectTransform PointTransform(int row, int col)
    {
        if (board == null) return null;
        if (row < 0 || row >= board.gameObject.childCount) return null;
        return board.gameObject.GetChild(row).GetComponent<RowGrid>()?.GetStone(col);
    }

    private static void Shown(GameObject go, bool shown)
    {
        if (go != null) go.SetActive(shown);
    }
}

/// <summary>A player lamp: one look for this player's turn, one for the other's, each with stone colour and count.</summary>
public class ViewToggle : Behaviour
{
    public GameObject objOn, objOff;
    public StoneInfoController stoneInfoControllerOn, stoneInfoControllerOff;
    public int StoneColor;

    public void OnToggle()
    {
        objOn?.SetActive(true);
        objOff?.SetActive(false);
    }

    public void OffToggle()
    {
        objOn?.SetActive(false);
        objOff?.SetActive(true);
    }

    public void SetStoneColor(int color)
    {
        StoneColor = color;
        stoneInfoControllerOn?.SetStoneColor(color);
        stoneInfoControllerOff?.SetStoneColor(color);
    }

    public void SetCount(int count)
    {
        stoneInfoControllerOn?.SetCount(count);
        stoneInfoControllerOff?.SetCount(count);
    }
}

/// <summary>Stone colour and a count inside a player lamp.</summary>
public class StoneInfoController : Behaviour
{
    public GameObject wStone, bStone;
    public Label stoneCount;

    public void SetStoneColor(int color)
    {
        if (color == 1)
        {
            wStone?.SetActive(true);
            bStone?.SetActive(false);
        }
        else if (color == -1)
        {
            wStone?.SetActive(false);
            bStone?.SetActive(true);
        }
    }

    public void SetCount(int count)
    {
        if (stoneCount != null) stoneCount.text = count.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A button with two looks.</summary>
public class ButtonMode : Behaviour
{
    public GameObject obj1, obj2;
    private bool modeSet;

    // Start, not Awake: a layout built in code sets the two looks after adding the component.
    protected override void Start()
    {
        if (!modeSet) ChangeMode(1);
    }

    public void ChangeMode(int type)
    {
        modeSet = true;
        if (type == 1)
        {
            obj1?.SetActive(true);
            obj2?.SetActive(false);
        }
        else if (type == 2)
        {
            obj1?.SetActive(false);
            obj2?.SetActive(true);
        }
    }

    public int CurrentMode()
    {
        if (obj1 == null) return 0;
        return obj1.activeSelf ? 1 : 2;
    }
}

/// <summary>A spinning decoration: turns about the vertical axis at 100 degrees per second.</summary>
public class Rotate : Behaviour
{
    /// <summary>The three rotation angles in degrees (x, y, z).</summary>
    public float[] angle = new float[3];

    protected override void Start()
    {
        angle[2] = transform.rotation;
    }

    protected override void Update()
    {
        angle[1] = (angle[1] + 100f * Time.deltaTime) % 360f;
        // A flat picture turning about the vertical axis: its width follows the cosine of the angle.
        var s = transform.localScale;
        transform.localScale = new Vector2(MathF.Cos(angle[1] * MathF.PI / 180f), s.y);
        transform.rotation = angle[2];
    }
}
