/*
 * Checks the profile picture picker: where it opens, when its choice is stored and how drags turn
 * its pages. Each test seeds PictureKey before the menu starts, opens the picker from
 * ProfileButton and compares CurrentPage with what is stored or on screen. Turning a page and
 * choosing a picture are separate steps, so the page and the stored index may differ.
 */
using System.Numerics;
using Tavlimo.Engine;
using Tavlimo.Scenes;
using Tavlimo.Shell;

namespace Tavlimo.Tests.Shell;

[Collection(MenuRun.StaticsCollection)]
public sealed class PictureTests
{
    [Theory]
    [InlineData(12, 7)]
    [InlineData(-3, 0)]
    [InlineData(5, 5)]
    public void The_picker_opens_on_the_stored_picture_clamped_to_the_pages(int stored, int page)
    {
        var menu = MenuRun.Start(before: p => p.SetInt(ScrollSnapRect.PictureKey, stored));
        var pictures = FirstSceneArt.ProfilePictures;
        Assert.Equal(pictures[page].Path, menu.Find<ImageWidget>("ProfileImage").Sprite?.Path);

        menu.Tap("ProfileButton").Settle(0.1f);

        var picker = menu.Behaviour<ScrollSnapRect>();
        Assert.Equal(page, picker.CurrentPage);
        // The content moves 480 units to the left for each page: page 0 rests at 1680, page 5 at
        // -720 and page 7 at -1680.
        Assert.Equal(1680f - 480f * page, menu.Find("Pictures/Content").RectTransform!.AnchoredPosition.X, 0.5f);
        // Dots are named from 1 while pages count from 0, so page 7 lights Dot8.
        Assert.Equal(FirstSceneArt.PageDotActive.Path, menu.Find<ImageWidget>("PageDots/Dot" + (page + 1)).Sprite?.Path);
    }

    [Fact]
    public void The_index_is_stored_only_while_the_tick_is_on()
    {
        var menu = MenuRun.Start(before: p => p.SetInt(ScrollSnapRect.PictureKey, 0));
        var pictures = FirstSceneArt.ProfilePictures;
        menu.Tap("ProfileButton").Settle(0.1f);
        var tick = menu.Find<Toggle>("UseThisPicture");
        Assert.True(tick.IsOn, "the picker opens on the picture in use, ticked");

        for (int i = 0; i < 3; i++) menu.Tap("Forward").Settle(0.6f);
        Assert.False(tick.IsOn);
        Assert.Equal(3, menu.Behaviour<ScrollSnapRect>().CurrentPage);
        // Three pages on, the tick is off and the stored index is still 0; only the tap on the
        // tick below writes 3.
        Assert.Equal(0, menu.Prefs.GetInt(ScrollSnapRect.PictureKey));

        menu.Tap("UseThisPicture");
        Assert.True(tick.IsOn);
        Assert.Equal(3, menu.Prefs.GetInt(ScrollSnapRect.PictureKey));
        Assert.Equal(pictures[3].Path, menu.Find<ImageWidget>("ProfileImage").Sprite?.Path);

        menu.Tap("Forward").Settle(0.6f);
        Assert.False(tick.IsOn);
        Assert.Equal(4, menu.Behaviour<ScrollSnapRect>().CurrentPage);
        Assert.Equal(3, menu.Prefs.GetInt(ScrollSnapRect.PictureKey));
        Assert.Equal(pictures[3].Path, menu.Find<ImageWidget>("ProfileImage").Sprite?.Path);
    }

    // A page is 480 reference units, 240 screen pixels.
    [Theory]
    [InlineData(144f, 60, 1)]
    [InlineData(96f, 60, 0)]
    [InlineData(70f, 6, 1)]
    [InlineData(40f, 6, 0)]
    [InlineData(-144f, 60, 1)]
    public void Drags_glide_to_the_nearer_page_and_quick_flicks_turn_one_page(float pixels, int frames, int page)
    {
        // A negative distance drags to the right, towards earlier pages, so that row starts on
        // page 2 to have one to go back to.
        var menu = MenuRun.Start(before: p => p.SetInt(ScrollSnapRect.PictureKey, pixels < 0 ? 2 : 0));
        menu.Tap("ProfileButton").Settle(0.1f);
        var centre = menu.Host.WidgetCentre(menu.Find("Pictures"));

        // Over 60 frames the distance decides: 144 of 240 pixels is 0.6 of a page and turns it, 96
        // is 0.4 and falls back. Over 6 frames 70 pixels is enough, 40 is not.
        menu.Host.Drag(centre + new Vector2(pixels / 2, 0), centre - new Vector2(pixels / 2, 0), frames);
        menu.Settle(1.5f);

        var picker = menu.Behaviour<ScrollSnapRect>();
        Assert.Equal(page, picker.CurrentPage);
        Assert.Equal(picker.GetNearestPage(), picker.CurrentPage);
    }
}
