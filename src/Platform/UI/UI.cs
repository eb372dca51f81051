/*
 * Builds ready-wired UI objects in one call: each builder makes a GameObject, places it, adds its
 * components and returns the part the caller goes on to configure. Button, Toggle and InputField
 * start from Image for their background, add child objects, and then hand those graphics to the
 * control component. Nothing is remembered between calls. What is built shows only below an object
 * with a Canvas, since UIWalker starts from those.
 */
namespace Platform;

/// <summary>Short builders for layouts written in code. Positions are canvas units (y up) from the parent's centre unless anchored otherwise.</summary>
public static class UI
{
    /// <summary>
    /// Made without a parent. Among root canvases, a higher sortingOrder is drawn later and so is
    /// hit by taps first.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return go;
    }

    public static GameObject Panel(GameObject parent, string name, bool stretch = true)
    {
        var go = new GameObject(name, parent);
        if (stretch) go.transform.Stretch();
        return go;
    }

    public static Image Image(GameObject parent, string name, Color color, float x = 0, float y = 0, float width = 100, float height = 100, string sprite = null)
    {
        var go = new GameObject(name, parent);
        go.transform.Place(0.5f, 0.5f, x, y, width, height);
        var img = go.AddComponent<Image>();
        img.color = color;
        if (sprite is not null) img.spritePath = sprite;
        return img;
    }

    public static Label Label(GameObject parent, string name, string text, float fontSize = 40, float x = 0, float y = 0, float width = 600, float height = 80)
    {
        var go = new GameObject(name, parent);
        go.transform.Place(0.5f, 0.5f, x, y, width, height);
        var l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        return l;
    }

    /// <summary>A button: an image that takes taps, with a label child named "Text" when text is given.</summary>
    public static Button Button(GameObject parent, string name, string text = null, float x = 0, float y = 0, float width = 400, float height = 120, Action onClick = null)
    {
        var img = Image(parent, name, Color.white, x, y, width, height);
        img.shape = ImageShape.RoundedRect;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // An empty text still makes the label, so it can be filled later; only null leaves it out.
        if (text is not null)
        {
            var l = Label(img.gameObject, "Text", text, 44);
            l.transform.Stretch();
            l.color = Color.black;
        }
        if (onClick is not null) b.onClick.AddListener(onClick);
        return b;
    }

    public static Toggle Toggle(GameObject parent, string name, bool isOn, float x = 0, float y = 0, float size = 80, ToggleGroup group = null)
    {
        var bg = Image(parent, name, Color.white, x, y, size, size);
        var check = Image(bg.gameObject, "Checkmark", Color.black, 0, 0, size * 0.6f, size * 0.6f);
        // The mark lies over the background and would otherwise take the taps meant for it.
        check.raycastTarget = false;
        var t = bg.gameObject.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        // Needed for a toggle that starts off: _isOn is already false, so the call above returns
        // early and leaves the mark showing.
        check.enabled = isOn;
        // Joined after the state is set, so the group setter sees a toggle that is on and turns
        // off the others.
        if (group is not null) t.group = group;
        return t;
    }

    /// <summary>A vertical scroll list: the view (clipping, taking drags) with a "Content" child anchored at the top.</summary>
    public static ScrollView ScrollList(GameObject parent, string name, float x, float y, float width, float height, float contentHeight)
    {
        var view = new GameObject(name, parent);
        view.transform.Place(0.5f, 0.5f, x, y, width, height);
        // Taps hit graphics only, so the view needs one to be found by them; a clear colour keeps
        // it unseen.
        view.AddComponent<Image>().color = Color.clear;
        var content = new GameObject("Content", view);
        var ct = content.transform;
        // Anchored along the view's whole top edge with the pivot there too, so the content hangs
        // down from the top. The zero in sizeDelta adds nothing to the view's width: a 600 wide
        // view with contentHeight 2000 gets content of 600 by 2000.
        ct.anchorMin = new Vector2(0, 1); ct.anchorMax = new Vector2(1, 1); ct.pivot = new Vector2(0.5f, 1);
        ct.sizeDelta = new Vector2(0, contentHeight); ct.anchoredPosition = Vector2.zero;
        var sv = view.AddComponent<ScrollView>();
        sv.content = ct;
        return sv;
    }

    public static InputField InputField(GameObject parent, string name, string placeholder = "", float x = 0, float y = 0, float width = 600, float height = 110)
    {
        var bg = Image(parent, name, Color.white, x, y, width, height);
        var text = Label(bg.gameObject, "Text", "", 40);
        text.transform.Stretch(20, 0, 20, 0);
        text.alignment = TextAnchor.MiddleLeft;
        text.color = Color.black;
        var ph = Label(bg.gameObject, "Placeholder", placeholder, 40);
        // Same insets, size and alignment as the text, so the placeholder sits where typed text
        // will appear.
        ph.transform.Stretch(20, 0, 20, 0);
        ph.alignment = TextAnchor.MiddleLeft;
        ph.color = Color.gray;
        var f = bg.gameObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = text;
        f.placeholder = ph;
        return f;
    }
}
