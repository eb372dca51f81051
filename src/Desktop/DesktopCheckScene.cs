/*
 * Registers and builds a screen for checking the desktop's drawing and input by eye or by a
 * driver. Register hands Build to the SceneManager, and Build lays out the canvas, then attaches a
 * CheckBoard to the board image. CheckBoard draws its grid once in its own Build, and its Update
 * then adds stones over time until 30 are down.
 */
using Platform;

namespace Desktop;

/// <summary>
/// The desktop's own check screen (scene "DesktopCheck"): a wooden board whose stones are placed one a second,
/// texts in the game's five languages and a button. It exercises pictures, shapes, fonts and taps without
/// depending on the game's screens.
/// </summary>
public static class DesktopCheckScene
{
    public const string Name = "DesktopCheck";

    public static void Register()
    {
        // The guard makes repeated calls harmless to an existing registration.
        if (!SceneManager.IsRegistered(Name)) SceneManager.Register(Name, Build);
    }

    public static void Build(Scene scene)
    {
        Prefs.SetInt("DesktopCheck.runs", Prefs.GetInt("DesktopCheck.runs") + 1);
        var canvas = UI.Canvas("CheckCanvas");
        UI.Image(canvas, "background", new Color(0.16f, 0.13f, 0.1f), 0, 0, 1080, 1920);
        var title = UI.Label(canvas, "title", "Go · 바둑 · 囲碁 · 围棋 · 圍棋", 64, 0, 760, 1000, 110);
        title.color = Color.white;
        var board = UI.Image(canvas, "board", Color.white, 0, 100, 1000, 1000, Resources.Exists("Picture/board_wood") ? "Picture/board_wood" : null);
        // Without the wood picture the board falls back to a plain wood-like colour.
        if (board.sprite == null) board.color = new Color(0.86f, 0.7f, 0.45f);
        var stones = board.gameObject.AddComponent<CheckBoard>();
        // Must run before the first Update, which puts its stones into the layer created here.
        stones.Build(board.gameObject);
        var status = UI.Label(canvas, "status", "<color=#FFD700>서버</color> 이름: 김철수 · 李昌镐 · 井山裕太", 40, 0, -470, 1000, 80);
        status.color = Color.white;
        // Captured by the tap handler below, so the count lasts as long as the button does.
        int taps = 0;
        var count = UI.Label(canvas, "count", "taps: 0", 40, 0, -860, 600, 80);
        count.color = Color.white;
        // Shown by the first tap, so a driver can tell that a tap arrived.
        var done = UI.Button(canvas, "doneBtn", "Done", 330, -740, 200, 120);
        done.gameObject.SetActive(false);
        UI.Button(canvas, "tapBtn", "Tap", 0, -740, 400, 120, () =>
        {
            count.text = $"taps: {++taps}";
            done.gameObject.SetActive(true);
        });
        UI.Button(canvas, "hiddenBtn", "Hidden", -330, -740, 200, 120).gameObject.SetActive(false);
        UI.InputField(canvas, "nameField", "name", 0, -600, 700, 100);
    }

    sealed class CheckBoard : Behaviour
    {
        const int Lines = 9;
        GameObject layer;
        int placed;
        float next = 0.2f;

        public void Build(GameObject board)
        {
            // Ten cells across 1000 units make each 100 wide, so the nine lines lie at -400 to 400
            // around the board's centre.
            float cell = 1000f / (Lines + 1);
            for (int i = 0; i < Lines; i++)
            {
                float o = -500 + cell * (i + 1);
                var h = new GameObject("h" + i, board).AddComponent<Line>();
                h.SetPoints(new Vector2(-500 + cell, o), new Vector2(500 - cell, o));
                h.color = Color.black;
                var v = new GameObject("v" + i, board).AddComponent<Line>();
                v.SetPoints(new Vector2(o, -500 + cell), new Vector2(o, 500 - cell));
                v.color = Color.black;
            }
            layer = UI.Panel(board, "stones");
        }

        protected override void Update()
        {
            next -= Time.deltaTime;
            // The first stone comes after 0.2 seconds and later ones at least 0.15 apart, at most
            // one per frame.
            if (next > 0 || placed >= 30) return;
            next = 0.15f;
            float cell = 1000f / (Lines + 1);
            // Since 37 and 81 share no factor, the first 81 points are all different and no stone
            // covers another. Stone 0 gets p = 11, column 2 and row 1, drawn at (-200, -300).
            int p = (placed * 37 + 11) % (Lines * Lines);
            bool black = placed % 2 == 0;
            var s = UI.Image(layer, $"stone{placed}", black ? new Color(0.05f, 0.05f, 0.05f) : new Color(0.96f, 0.96f, 0.94f),
                -500 + cell * (p % Lines + 1), -500 + cell * (p / Lines + 1), cell * 0.94f, cell * 0.94f);
            s.shape = ImageShape.Circle;
            // Keeps the stones out of tap detection.
            s.raycastTarget = false;
            placed++;
        }
    }
}
