/*
 * Checks that a picture follows the language while its object is active. The tests add an
 * ImageByLanguageControl to an image built in code, give it sprites, call ForceChangeImage for the
 * starting picture, and then change the language through GameDataManager, whose refresh event does
 * the rest.
 */
using Platform;

namespace Game.Tests.Text;

public class ImageByLanguageTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();

    public void Dispose() => host.Dispose();

    private static Sprite sprite(string name) => new Sprite("Picture/" + name, null, 10, 10);

    [Fact]
    public void PicturesFollowTheLanguageAndAMissingOneKeepsTheCurrentPicture()
    {
        // The store is created before the control is added, the same order a ParseText screen
        // needs to follow changes.
        _ = GameDataManager.Instance;
        Prefs.SetInt("Language", (int)GameLanguageType.none);
        var root = UI.Canvas("Pictures");
        var image = UI.Image(root, "banner", Color.white);
        var control = image.gameObject.AddComponent<ImageByLanguageControl>();
        control.English = sprite("en");
        control.Korean = sprite("ko");
        control.ChineseSimplified = sprite("zhs");
        control.ChineseTraditional = null;
        control.Japanese = null;
        control.ForceChangeImage();
        Assert.Equal("Picture/en", image.sprite.path);

        GameDataManager.Instance.Language = GameLanguageType.kor;
        Assert.Equal("Picture/ko", image.sprite.path);
        GameDataManager.Instance.Language = GameLanguageType.jpn;
        // Japanese has no sprite, so the Korean picture from the step before stays.
        Assert.Equal("Picture/ko", image.sprite.path);
        GameDataManager.Instance.Language = GameLanguageType.cha_s;
        Assert.Equal("Picture/zhs", image.sprite.path);
        // 8 is no language at all, which is handled differently from a missing sprite: like none
        // at the start, it selects the English picture.
        GameDataManager.Instance.Language = (GameLanguageType)8;
        Assert.Equal("Picture/en", image.sprite.path);
    }

    [Fact]
    public void AnExplicitTargetImageIsUsedAndHiddenControlsDoNotFollow()
    {
        _ = GameDataManager.Instance;
        Prefs.SetInt("Language", (int)GameLanguageType.eng);
        var root = UI.Canvas("Pictures");
        var target = UI.Image(root, "target", Color.white);
        var own = UI.Image(root, "own", Color.white);
        var control = own.gameObject.AddComponent<ImageByLanguageControl>();
        control.SrcImage = target;
        control.English = sprite("en");
        control.Korean = sprite("ko");
        control.ForceChangeImage();
        Assert.Equal("Picture/en", target.sprite.path);
        // With SrcImage set, the image on the control's own object is left untouched.
        Assert.Null(own.sprite);

        own.gameObject.SetActive(false);
        GameDataManager.Instance.Language = GameLanguageType.kor;
        Assert.Equal("Picture/en", target.sprite.path);
        // Activating the object applies the language that was stored while it was hidden, with no
        // call to ForceChangeImage.
        own.gameObject.SetActive(true);
        Assert.Equal("Picture/ko", target.sprite.path);
    }
}
