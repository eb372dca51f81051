using Platform;

namespace Game;

/// <summary>Shows the picture of the player's language on an image; a language without its own picture
/// leaves the image as it is.</summary>
public class ImageByLanguageControl : LanguageFollower
{
    /// <summary>The image to set; the image on this object when not set.</summary>
    public Image SrcImage;
    public Sprite Korean;
    public Sprite English;
    public Sprite ChineseSimplified;
    public Sprite ChineseTraditional;
    public Sprite Japanese;

    /// <summary>Layout code: the pictures by resource path (null or a missing picture counts as absent).</summary>
    public ImageByLanguageControl SetPictures(string english, string korean, string chineseSimplified, string chineseTraditional, string japanese)
    {
        English = load(english);
        Korean = load(korean);
        ChineseSimplified = load(chineseSimplified);
        ChineseTraditional = load(chineseTraditional);
        Japanese = load(japanese);
        if (isActiveAndEnabled)
            ForceChangeImage();
        return this;
    }

    private static Sprite load(string path) => string.IsNullOrEmpty(path) ? null : Resources.Load<Sprite>(path);

    protected override void Relabel() => ForceChangeImage();

    /// <summary>Re-applies the picture.</summary>
    public void ForceChangeImage()
    {
        var image = SrcImage != null ? SrcImage : GetComponent<Image>();
        if (image is null)
            return;
        var picture = (GameLanguageType)GuideManager.CurrentLanguage switch
        {
            GameLanguageType.kor => Korean,
            GameLanguageType.cha_s => ChineseSimplified,
            GameLanguageType.cha_w => ChineseTraditional,
            GameLanguageType.jpn => Japanese,
            _ => English,
        };
        if (picture != null)
            image.sprite = picture;
    }
}
