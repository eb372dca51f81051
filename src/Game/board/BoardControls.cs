/*
 * Builds a row of square buttons that each flip one stored board preference and take their colours
 * from it. A click only writes the preference; BoardPrefs then raises Changed, and each enabled
 * PrefLook rereads its getter and repaints, so rows on different screens agree. The buttons keep
 * no on/off state of their own.
 */
using Platform;

namespace Game;

/// <summary>
/// Small controls board screens share: the coordinates and move-number toggles (kept in <see cref="BoardPrefs"/>).
/// </summary>
public static class BoardControls
{
    static readonly Color On = new Color(0.96f, 0.78f, 0.3f);
    static readonly Color Off = new Color(0.3f, 0.32f, 0.35f);
    static readonly Color InkOn = new Color(0.18f, 0.13f, 0.08f);
    static readonly Color InkOff = new Color(0.85f, 0.82f, 0.76f);

    /// <summary>A row named "boardToggles" centred at (x, y): "coordToggle" and, with <paramref name="numbers"/>,
    /// "numToggle"; each 96 units square, 12 apart.</summary>
    public static GameObject Toggles(GameObject parent, float x, float y, bool numbers = true)
    {
        int n = numbers ? 2 : 1;
        // Two buttons give 2 * 96 + 12 = 204, so their centres fall at -54 and 54; one gives 96
        // and a centre at 0.
        float w = n * 96 + (n - 1) * 12;
        var row = new GameObject("boardToggles", parent);
        row.transform.Place(0.5f, 0.5f, x, y, w, 96);
        toggle(row, "coordToggle", "A1", -w / 2 + 48, () => BoardPrefs.Coordinates, v => BoardPrefs.Coordinates = v);
        if (numbers) toggle(row, "numToggle", "12", w / 2 - 48, () => BoardPrefs.MoveNumbers, v => BoardPrefs.MoveNumbers = v);
        return row;
    }

    static void toggle(GameObject row, string name, string face, float x, Func<bool> get, Action<bool> set)
    {
        var b = UI.Button(row, name, face, x, 0, 96, 96);
        var img = b.GetComponent<Image>();
        img.cornerRadius = 22;
        var label = b.transform.Find("Text")?.GetComponent<Label>();
        if (label != null) label.fontSize = 40;
        var look = b.gameObject.AddComponent<PrefLook>();
        look.image = img;
        look.label = label;
        look.get = get;
        b.onClick.AddListener(() => { set(!get()); SoundManager.Instance?.PlaySE("common_button"); });
    }

    /// <summary>Keeps a toggle's colours on its preference.</summary>
    sealed class PrefLook : Behaviour
    {
        public Image image;
        public Label label;
        public Func<bool> get;
        /// <summary>
        /// Changes made while disabled are not heard, so enabling also repaints.
        /// </summary>
        protected override void OnEnable() { BoardPrefs.Changed += apply; apply(); }
        protected override void Start() => apply();
        /// <summary>
        /// Changed is static and would otherwise go on calling this look after its screen is gone.
        /// </summary>
        protected override void OnDisable() => BoardPrefs.Changed -= apply;
        void apply()
        {
            // OnEnable can run inside AddComponent, before toggle has set the fields; Start then
            // paints the first colours.
            if (get == null) return;
            bool on = get();
            if (image != null) image.color = on ? On : Off;
            if (label != null) label.color = on ? InkOn : InkOff;
        }
    }
}
