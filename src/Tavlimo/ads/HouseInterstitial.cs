using System.Globalization;
using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.RoomServer.Ads;
using Tavlimo.Shell;

namespace Tavlimo.Ads;

/// <summary>
/// A house interstitial: the advert over the whole picture, on the topmost canvas, so nothing under it takes a
/// tap while it shows. Its close button appears after <see cref="CloseDelay"/> seconds; the back key closes it
/// at any time, and Enter confirms nothing under it (it is the top-most open thing for the desktop's keys).
/// It shows in the scene that runs when it is shown, and ends with it.
/// </summary>
internal sealed class HouseInterstitial : IInterstitialAd
{
    public const int SortingOrder = 200;
    public const float CloseDelay = 2f;

    private readonly HouseAdvertising _ads;
    private readonly App _app;
    private SceneObject? _overlay;
    private bool _shown, _destroyed;

    public HouseInterstitial(HouseAdvertising ads, App app, HouseAd ad)
    {
        _ads = ads;
        _app = app;
        Ad = ad;
    }

    public HouseAd Ad { get; }

    // Each advert shows once, as a network's interstitial does.
    public bool CanShowAd() => !_shown && !_destroyed;

    public void Show()
    {
        if (!CanShowAd() || _app.IsShutDown) return;
        _shown = true;
        _overlay = AdLook.Canvas(_app.Scene, "AdInterstitial", SortingOrder);
        _overlay.AddComponent(new Overlay { Advert = this });
        _overlay.AddComponent(new DialogKeys { BackAction = Close });
    }

    public void Destroy()
    {
        _destroyed = true;
        Close();
    }

    private void Close()
    {
        if (_overlay is { IsRemoved: false } overlay && !overlay.Scene.App.IsShutDown)
        {
            overlay.SetActive(false);
            overlay.Scene.Remove(overlay);
        }
        _overlay = null;
    }

    private void Follow()
    {
        Close();
        _ads.Follow(_app, Ad);
    }

    /// <summary>The overlay's widgets and its close timer.</summary>
    private sealed class Overlay : Behaviour
    {
        public HouseInterstitial Advert = null!;
        private SceneObject _close = null!, _countdown = null!;
        private ImageWidget _ring = null!;
        private TextWidget _seconds = null!;
        private float _shownFor;

        protected override void OnCreated()
        {
            var ad = Advert.Ad;
            bool day = AdLook.IsDay(Prefs);
            // Dims everything and takes every tap that misses the card's own buttons.
            var dim = AdLook.Image(Object, "Dim", null, Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.01f, 0.05f, 0.82f), takesTaps: true);
            dim.Rect.Fill();

            var card = AdLook.Image(Object, "Card", AdLook.Panel(day), new Vector2(0, 10), new Vector2(920, 1300), takesTaps: true).Object;
            AdLook.AddTag(card, new Vector2(-366, 572));
            AdLook.Image(card, "Picture", AdLook.Picture(ad), new Vector2(0, 250), new Vector2(620, 620)).PreserveAspect = true;
            var title = AdLook.Text(card, "Title", ad.Title, new Vector2(0, -110), new Vector2(840, 90), 60, day ? AdLook.DayTitle : AdLook.Gold);
            title.Outline = day ? null : AdLook.Shadow;
            title.Wrap = false;
            AdLook.Text(card, "Text", ad.Text, new Vector2(0, -220), new Vector2(760, 120), 40, day ? AdLook.DayText : AdLook.Cream, TextAlign.Top, bold: false);

            var call = AdLook.Image(card, "CallToAction", AdLook.Button, new Vector2(0, -430), new Vector2(620, 170), takesTaps: true);
            AdLook.Text(call.Object, "Label", AdLook.CallToAction(ad), new Vector2(0, 6), new Vector2(620, 170), 66, AdLook.Cream).Outline = AdLook.Shadow;
            var button = call.Object.AddComponent<Button>();
            button.TargetGraphic = call;
            button.OnClick += Advert.Follow;

            // Until the close button comes, a ring counts down in its place.
            var corner = new Vector2(392, 582);
            _countdown = AdLook.Widget(card, "CloseCountdown", corner, new Vector2(120, 120));
            AdLook.Image(_countdown, "Back", GameArt.Sprite(Art.ArtPaths.Ui.CountdownBack), Vector2.Zero, new Vector2(120, 120));
            _ring = AdLook.Image(_countdown, "Ring", GameArt.Sprite(Art.ArtPaths.Ui.CountdownFill), Vector2.Zero, new Vector2(120, 120), AdLook.Gold);
            _ring.FillMethod = FillMethod.Radial360;
            _seconds = AdLook.Text(_countdown, "Seconds", "", Vector2.Zero, new Vector2(120, 120), 44, AdLook.Cream);

            var close = AdLook.Image(card, "CloseButton", AdLook.Close(day), corner, new Vector2(132, 132), takesTaps: true);
            var closeButton = close.Object.AddComponent<Button>();
            closeButton.TargetGraphic = close;
            closeButton.OnClick += Advert.Close;
            _close = close.Object;
            _close.SetActive(false);
            Tick(0);
        }

        protected override void OnFrame() => Tick(GameTime.FrameSeconds);

        private void Tick(float seconds)
        {
            _shownFor += seconds;
            float left = MathF.Max(0, CloseDelay - _shownFor);
            _ring.FillAmount = left / CloseDelay;
            _seconds.Text = MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            if (left > 0 || _close.ActiveSelf) return;
            _countdown.SetActive(false);
            _close.SetActive(true);
        }
    }
}
