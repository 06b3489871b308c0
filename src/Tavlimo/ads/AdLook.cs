/*
 * Gives the bottom banner and the interstitial one shared look and the helpers they build their
 * widgets with. An advert's picture name and action select its sprite and button word, while the
 * stored theme selects the day or night artwork. Callers read the theme through IsDay and pass the
 * result on, so nothing here remembers which look is showing. The creation helpers nest: Image and
 * Text build on Widget, and AddTag builds on both.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.RoomServer.Ads;

namespace Tavlimo.Ads;

/// <summary>How the house adverts look: their pictures, colours and labels in the night and the day look.</summary>
internal static class AdLook
{
    /// <summary>
    /// Gold and Cream colour the title and text at night, with Shadow as the title's outline; by
    /// day DayTitle and DayText replace them and the outline goes. The tag and the button label
    /// keep their colours in both looks.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#FFD35A");
    public static readonly Color Cream = Color.FromHex("#FFF6E8");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.6f);
    public static readonly Color DayTitle = Color.FromHex("#1F5E96");
    public static readonly Color DayText = Color.FromHex("#2B3440");

    /// <summary>
    /// Keys match by exact case, so "Chest" misses and the picture of the advert's action is used
    /// instead.
    /// </summary>
    private static readonly Dictionary<string, string> Pictures = new(StringComparer.Ordinal)
    {
        ["chest"] = ArtPaths.Ads.Chest,
        ["wheel"] = ArtPaths.Ads.Wheel,
        ["friends"] = ArtPaths.Ads.Friends,
        ["store"] = ArtPaths.Ads.Store,
    };

    /// <summary>
    /// Picture reads this with the indexer, which throws on a missing key, so a new action needs an
    /// entry here.
    /// </summary>
    private static readonly Dictionary<string, string> DefaultPictures = new(StringComparer.Ordinal)
    {
        [HouseAd.Actions.DailyReward] = ArtPaths.Ads.Chest,
        [HouseAd.Actions.SpinWheel] = ArtPaths.Ads.Wheel,
        [HouseAd.Actions.PlayWithFriends] = ArtPaths.Ads.Friends,
        [HouseAd.Actions.StorePage] = ArtPaths.Ads.Store,
    };

    /// <summary>The advert's picture; a name the kit does not have shows the picture of the advert's action.</summary>
    public static Sprite Picture(HouseAd ad) =>
        GameArt.Sprite(Pictures.TryGetValue(ad.Picture, out var path) ? path : DefaultPictures[ad.Action]);

    /// <summary>The word on the advert's button.</summary>
    public static string CallToAction(HouseAd ad) => ad.Action switch
    {
        HouseAd.Actions.DailyReward => "CLAIM",
        HouseAd.Actions.SpinWheel => "SPIN",
        HouseAd.Actions.PlayWithFriends => "PLAY",
        _ => "RATE",
    };

    /// <summary>
    /// The preference is read on each call: a visible banner asks every frame and so follows a
    /// theme change, while the interstitial asks once, when created.
    /// </summary>
    public static bool IsDay(Preferences prefs) => !ThemeColors.UsesNightPictures(prefs.GetString(ThemeColors.ThemeKey));

    public static Sprite Banner(bool day) => GameArt.Sprite(day ? ArtPaths.Ads.Banner.Day : ArtPaths.Ads.Banner.Night);

    public static Sprite Panel(bool day) => GameArt.Sprite(day ? ArtPaths.Ui.Panel.Day : ArtPaths.Ui.Panel.Night, 100f, new Vector4(64));

    public static Sprite Close(bool day) => GameArt.Sprite(day ? ArtPaths.Buttons.Close.Day : ArtPaths.Buttons.Close.Night);

    public static Sprite Button => GameArt.Sprite(ArtPaths.Ui.ButtonGreen, 100f, new Vector4(64));

    public static Sprite Tag => GameArt.Sprite(ArtPaths.Ui.Toast, 100f, new Vector4(48));

    /// <summary>A canvas of its own above the scene's, so the advert draws over it and takes the taps first.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortingOrder)
    {
        var obj = scene.Create(name, widget: true);
        // The banner passes 100 and the interstitial 200, which puts the full-screen advert above
        // the strip.
        obj.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return obj;
    }

    public static SceneObject Widget(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null) =>
        parent.Scene.CreateWidget(name, parent, position, size, anchor);

    /// <summary>
    /// Taps are off unless asked for, so decoration does not compete with the buttons.
    /// </summary>
    public static ImageWidget Image(SceneObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Color? color = null, bool takesTaps = false)
    {
        var image = Widget(parent, name, position, size).AddComponent<ImageWidget>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        image.RaycastTarget = takesTaps;
        return image;
    }

    public static TextWidget Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        Color color, TextAlign align = TextAlign.Center, bool bold = true)
    {
        var widget = Widget(parent, name, position, size).AddComponent<TextWidget>();
        widget.Text = text;
        widget.Font = bold ? GameArt.Font : GameArt.FontRegular;
        widget.FontSize = fontSize;
        widget.Color = color;
        widget.Alignment = align;
        return widget;
    }

    /// <summary>The small "AD" tag that tells a promotion from the game's own controls.</summary>
    public static void AddTag(SceneObject parent, Vector2 position, float scale = 1f)
    {
        // Scale changes the size and the lettering but not the position: 0.8 gives 60.8 by 30.4
        // with 19.2 type.
        var tag = Image(parent, "AdTag", Tag, position, new Vector2(76, 38) * scale, Gold);
        Text(tag.Object, "TagText", "AD", Vector2.Zero, new Vector2(76, 38) * scale, 24 * scale, Color.FromHex("#3A2508"));
    }
}
