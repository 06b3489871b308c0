/*
 * Builds the dialog for choosing a profile picture: a sideways scroll view with one page per
 * picture, two arrows, a row of dots and a tick. BuildPictureDialog makes it in one pass and
 * leaves the widgets in Parts. Only the back button acts here; the arrows get no click action, so
 * paging depends on whatever takes them from Parts.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

public static partial class FirstSceneBuilder
{
    /// <summary>
    /// Width and height of the view and of each page, so one page fills the view exactly.
    /// </summary>
    private const float PickerPage = 480;

    private static void BuildPictureDialog(SceneObject canvas, Parts m)
    {
        var size = new Vector2(920, 1160);
        m.PictureDialog = MenuDialog(canvas, m, "PictureDialog", size, "YOUR PICTURE", out m.PictureBackground,
            out m.PictureBorder, out var frame);
        var dialog = m.PictureDialog;
        // Its edge is a panel with a night and a day look behind the background picture, not the tinted frame.
        m.PictureBorder.Enabled = false;
        m.PictureEdge = UiKit.Image(dialog, "Edge", GameArt.Frame(ArtPaths.Ui.Panel.Night, 64), Vector2.Zero, size);
        // A new child goes last and would be drawn over the dialog; index 0 puts the edge behind
        // its siblings.
        m.PictureEdge.Object.SetSiblingIndex(0);
        var back = UiKit.Button(frame, "BackButton", new Vector2(-size.X / 2 + 90, size.Y / 2 - 90), new Vector2(120, 120),
            () => dialog.SetActive(false), FirstSceneArt.Button(ArtPaths.Buttons.Back));
        m.PictureBack = back.GetComponent<ImageWidget>()!;
        UiKit.Keys(dialog, back);

        var view = UiKit.Group(frame, "Pictures", new Vector2(0, 90), new Vector2(PickerPage, PickerPage));
        // An invisible image gives the view something to be dragged by, since the pictures on the
        // pages ignore raycasts.
        view.AddComponent<ImageWidget>().Color = Color.Clear;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Inertia = false;
        var content = UiKit.Group(view, "Content", Vector2.Zero, new Vector2(PickerPage, 0));
        var rect = content.RectTransform!;
        // Both x anchors are 0.5, so the width stays fixed at 480; the y anchors run from 0 to 1,
        // so a height of 0 means as tall as the view.
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 1);
        scroll.Content = rect;
        scroll.Viewport = view.RectTransform;
        var pictures = FirstSceneArt.ProfilePictures;
        for (int i = 0; i < pictures.Length; i++)
        {
            // Each page starts at the content's origin: the loop settles order and size, not
            // spacing.
            var page = UiKit.Group(content, "Page" + (i + 1), Vector2.Zero, new Vector2(PickerPage, PickerPage));
            UiKit.Image(page, "Disc", FirstSceneArt.RingBack, Vector2.Zero, new Vector2(440, 440)).RaycastTarget = false;
            UiKit.Image(page, "Picture", pictures[i], Vector2.Zero, new Vector2(360, 360)).RaycastTarget = false;
            UiKit.Image(page, "Ring", FirstSceneArt.RingFill, Vector2.Zero, new Vector2(440, 440), Gold).RaycastTarget = false;
        }
        m.Picker = view;

        var prev = UiKit.Button(frame, "Backward", new Vector2(-350, 90), new Vector2(130, 130), null, FirstSceneArt.Button(ArtPaths.Buttons.ArrowLeft));
        var next = UiKit.Button(frame, "Forward", new Vector2(350, 90), new Vector2(130, 130), null, FirstSceneArt.Button(ArtPaths.Buttons.ArrowRight));
        m.PrevArrow = prev.Object;
        m.NextArrow = next.Object;
        m.PrevImage = prev.GetComponent<ImageWidget>()!;
        m.NextImage = next.GetComponent<ImageWidget>()!;

        var dots = UiKit.Group(frame, "PageDots", new Vector2(0, -195), new Vector2(pictures.Length * 52, 48));
        // Centres the row on its group. Five pictures give x = -104, -52, 0, 52, 104; dividing by
        // 2f keeps the half step that an even count needs, as in -78, -26, 26, 78 for four.
        for (int i = 0; i < pictures.Length; i++)
            UiKit.Image(dots, "Dot" + (i + 1), FirstSceneArt.PageDot, new Vector2((i - (pictures.Length - 1) / 2f) * 52, 0),
                new Vector2(32, 32)).RaycastTarget = false;
        m.PageDots = dots.Transform;

        // The tick confirms the picture on show; it opens ticked, as the stored picture is the one in use.
        var tick = UiKit.Toggle(frame, "UseThisPicture", new Vector2(230, -330), new Vector2(160, 88),
            FirstSceneArt.ToggleOff, FirstSceneArt.ToggleOn, isOn: true);
        // Stretches the mark over the whole switch, so the "on" picture covers the "off" one.
        tick.Checkmark!.Rect.Fill();
        m.PickerTick = tick.Object;
        UiKit.Text(frame, "UseLabel", "Use this picture", new Vector2(-110, -330), new Vector2(460, 80), 46, align: TextAlign.Right)
            .Outline = Shadow;
    }
}
