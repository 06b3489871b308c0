using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.RoomServer.Ads;

namespace Tavlimo.Ads;

/// <summary>
/// A house banner: a strip of the standard banner height at the bottom of the picture, on a canvas of its own
/// that outlives scene loads (the banner is the run's, not a scene's). It stays empty until its advert has
/// arrived, and for good when the load fails.
/// </summary>
internal sealed class HouseBanner : IBannerView
{
    public const int SortingOrder = 100;

    private readonly HouseAdvertising _ads;
    private readonly string _unit;
    private readonly SceneObject _root;
    private readonly BannerStrip _strip;

    private HouseBanner(HouseAdvertising ads, string unit, SceneObject root)
    {
        _ads = ads;
        _unit = unit;
        _root = root;
        _strip = root.AddComponent(new BannerStrip { Banner = this });
    }

    public static HouseBanner Create(HouseAdvertising ads, Scene scene, string unit)
    {
        var root = AdLook.Canvas(scene, "AdBanner", SortingOrder);
        root.SurvivesSceneLoad = true;
        return new HouseBanner(ads, unit, root);
    }

    /// <summary>The advert on show, once loaded.</summary>
    public HouseAd? Ad { get; private set; }

    public bool IsHidden { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The strip with the advert, when it is built.</summary>
    internal SceneObject? Strip => _strip.Content;

    public void Load(AdRequest request)
    {
        if (IsDestroyed) return;
        var app = _root.Scene.App;
        _ads.Fetch(app, _unit, (ad, error) =>
        {
            if (IsDestroyed) return;
            if (ad == null)
            {
                app.Log($"ads: no banner ({error})");
                return;
            }
            Ad = ad;
            _strip.Build(ad);
        });
    }

    public void Hide()
    {
        IsHidden = true;
        _strip.Refresh();
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        // A banner of a run that has ended (tests start many) has nothing left to remove.
        if (!_root.IsRemoved && !_root.Scene.App.IsShutDown) _root.Scene.Remove(_root);
    }

    internal void Tapped()
    {
        if (Ad != null && !IsHidden && !IsDestroyed) _ads.Follow(_root.Scene.App, Ad);
    }

    /// <summary>
    /// Shows the strip in scenes that keep the bottom free for it (those that carry an <see cref="AdScript"/>);
    /// elsewhere the banner waits out of sight rather than covering the scene's own controls. Follows the theme.
    /// </summary>
    private sealed class BannerStrip : Behaviour
    {
        public HouseBanner Banner = null!;
        public SceneObject? Content;
        private ImageWidget? _background;
        private TextWidget? _title, _line;
        private SceneObject? _call;
        private Scene? _checkedScene;
        private bool _sceneHasRoom, _sceneFollows;
        private bool? _day;

        protected override void OnFrame()
        {
            if (_checkedScene != Scene)
            {
                _checkedScene = Scene;
                _sceneHasRoom = Scene.FindAll<AdScript>().Count > 0;
                // No button where a tap would lead nowhere (a menu screen's advert outside the menu).
                _sceneFollows = Banner.Ad?.Action == HouseAd.Actions.StorePage || Scene.FindAll<AdActions>().Count > 0;
                _call?.SetActive(_sceneFollows);
            }
            Refresh();
        }

        public void Refresh()
        {
            if (Content == null) return;
            bool show = !Banner.IsHidden && !Banner.IsDestroyed && _sceneHasRoom && _checkedScene == Scene;
            if (Content.ActiveSelf != show) Content.SetActive(show);
            if (show) Paint(AdLook.IsDay(Prefs));
        }

        public void Build(HouseAd ad)
        {
            float height = AdSize.BannerHeightAt(1080);
            var strip = AdLook.Widget(Object, "Strip", new Vector2(0, height / 2), new Vector2(1080, height), new Vector2(0.5f, 0f));
            Content = strip;
            _background = strip.AddComponent<ImageWidget>();
            var button = strip.AddComponent<Button>();
            button.TargetGraphic = _background;
            button.OnClick += Banner.Tapped;

            AdLook.Image(strip, "Picture", AdLook.Picture(ad), new Vector2(-444, -4), new Vector2(144, 144)).PreserveAspect = true;
            AdLook.AddTag(strip, new Vector2(-498, 56), 0.8f);
            _title = AdLook.Text(strip, "Title", ad.Title, new Vector2(-62, 30), new Vector2(600, 56), 40, AdLook.Gold, TextAlign.Left);
            _title.Wrap = false;
            _line = AdLook.Text(strip, "Text", ad.Text, new Vector2(-62, -32), new Vector2(600, 76), 28, AdLook.Cream, TextAlign.TopLeft, bold: false);
            var call = AdLook.Image(strip, "CallToAction", AdLook.Button, new Vector2(394, -4), new Vector2(236, 104));
            _call = call.Object;
            AdLook.Text(call.Object, "Label", AdLook.CallToAction(ad), new Vector2(0, 4), new Vector2(236, 104), 40, AdLook.Cream).Outline = AdLook.Shadow;
            _day = null;
            strip.SetActive(false);
            _checkedScene = null;
            OnFrame();
        }

        private void Paint(bool day)
        {
            if (_day == day) return;
            _day = day;
            _background!.Sprite = AdLook.Banner(day);
            _title!.Color = day ? AdLook.DayTitle : AdLook.Gold;
            _title.Outline = day ? null : AdLook.Shadow;
            _line!.Color = day ? AdLook.DayText : AdLook.Cream;
        }
    }
}
