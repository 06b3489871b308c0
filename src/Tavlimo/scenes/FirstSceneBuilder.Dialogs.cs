/*
 * Builds what opens over the menu: the two name dialogs, the theme and quit dialogs, the settings
 * tray and the toasts. MenuDialog makes the shared shell of the dialogs and each builder fills the
 * frame it hands out. The objects go into Parts for AddBehaviours to wire up later, so callbacks
 * reach MainMenu, Theme and Settings through m at press time instead of capturing them while still
 * null. Each root is also added to Overlays, which AddThemes searches for close buttons.
 */
using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Scenes;

public static partial class FirstSceneBuilder
{
    /// <summary>
    /// A dialog of the menu: a dimming layer, the theme's background picture and the frame over it. Returns the
    /// inactive root; the frame is the parent for the contents.
    /// </summary>
    private static SceneObject MenuDialog(SceneObject canvas, Parts m, string name, Vector2 size, string heading,
        out ImageWidget background, out ImageWidget border, out SceneObject frame)
    {
        // The dimming layer is the root itself and fills the canvas, so showing or hiding this one
        // object switches the whole dialog.
        var root = UiKit.Fill(canvas, name);
        root.AddComponent<ImageWidget>().Color = UiKit.Dim;
        // 40 smaller than the frame both ways, so its edge lies 20 inside on each side: a 920 by
        // 1180 dialog gets an 880 by 1140 background.
        background = UiKit.Image(root, "Background", FirstSceneArt.BackgroundNight, Vector2.Zero, size - new Vector2(40, 40));
        border = UiKit.Image(root, "Frame", FirstSceneArt.Frame, Vector2.Zero, size, ThemeColors.FrameNight);
        // The frame is drawn over the background only as decoration and must not take taps itself.
        border.RaycastTarget = false;
        frame = border.Object;
        UiKit.DialogTitle(frame, heading, size - new Vector2(40, 40)).Object.Name = "Heading";
        // Starts closed; the component behind the dialog, or a button, activates it.
        root.SetActive(false);
        m.Overlays.Add(root);
        return root;
    }

    /// <summary>
    /// The centre lies 70 in from the frame's top right corner, so the 120 wide button ends 10
    /// inside the edge: for 920 by 1180 it stands at (390, 520). AddThemes finds it by the name
    /// CloseButton.
    /// </summary>
    private static Button CloseButton(SceneObject frame, Vector2 size, Action close) =>
        UiKit.Button(frame, "CloseButton", new Vector2(size.X / 2 - 70, size.Y / 2 - 70), new Vector2(120, 120), close,
            FirstSceneArt.Button(ArtPaths.Buttons.Close));

    /// <summary>
    /// The normal and the timed game each have their own dialog, name fields and opponent choice.
    /// OpponentRows has to follow NameDialog, because it places its rows by the second name field.
    /// </summary>
    private static void BuildNameDialogs(SceneObject canvas, Parts m)
    {
        m.NameDialog = NameDialog(canvas, m, "NameDialog", "NORMAL GAME", FirstSceneArt.ButtonGreen,
            () => m.MainMenu!.setNameBtnClose(), () => m.MainMenu!.closeDialog(),
            out m.NameBackground, out m.NameBorder, out m.Name1s, out m.Name2s);
        m.Opponent = OpponentRows(m.NameDialog, m.Name2s);
        m.NameDialog1 = NameDialog(canvas, m, "NameDialog1", "TIMED GAME", FirstSceneArt.ButtonOrange,
            () => m.MainMenu!.setNameBtnClose1(), () => m.MainMenu!.closeDialog1(),
            out m.NameBackground1, out m.NameBorder1, out m.Name1a, out m.Name2a);
        m.Opponent1 = OpponentRows(m.NameDialog1, m.Name2a);
    }

    /// <summary>
    /// Player two's choice between a friend and the computer, under the name field; for the computer the row of
    /// strengths stands where the name field was.
    /// </summary>
    private static Shell.OpponentChoice OpponentRows(SceneObject dialog, InputField secondName)
    {
        // Taking the field's own parent keeps the new rows in the same coordinates as the field,
        // so its position can be reused directly.
        var frame = secondName.Object.Parent!;
        var at = secondName.Object.RectTransform!.AnchoredPosition;
        var choice = new Shell.OpponentChoice { secondName = secondName.Object };
        // Both rows keep inside the dialog's wooden plate, a little narrower than the name field.
        var who = UiKit.Group(frame, "Opponent", new Vector2(0, at.Y - 118), new Vector2(680, 84));
        // Two buttons 326 wide at -173 and 173 leave a gap of 20 and end at 336 on either side,
        // just inside the group's half width of 340.
        choice.friendButton = UiKit.Button(who, "FriendButton", new Vector2(-173, 0), new Vector2(326, 84), choice.chooseFriend,
            FirstSceneArt.ButtonBlue, "A friend", 36);
        choice.computerButton = UiKit.Button(who, "ComputerButton", new Vector2(173, 0), new Vector2(326, 84), choice.chooseComputer,
            FirstSceneArt.ButtonPurple, "The computer", 36);
        // Uses the name field's exact position, so the two must not be visible together.
        var row = UiKit.Group(frame, "Strengths", at, new Vector2(680, 110));
        string[] names = { "Easy", "Medium", "Hard" };
        for (int i = 0; i < names.Length; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy each button would
            // pass 3, the value after the loop, instead of its own level.
            int level = i;
            // The centres fall at -230, 0 and 230, so the outer edges reach 338 of the 340
            // available.
            choice.strengthButtons[i] = UiKit.Button(row, names[i] + "Button", new Vector2((i - 1) * 230, 0), new Vector2(216, 110),
                () => choice.chooseStrength(level), FirstSceneArt.ButtonPurple, names[i], 40);
        }
        choice.strengthRow = row;
        // A friend is the starting state: the name field shows and the strengths are hidden.
        row.SetActive(false);
        // Attached only after its buttons and rows are set, so it never runs with them missing.
        dialog.AddComponent(choice);
        return choice;
    }

    private static SceneObject NameDialog(SceneObject canvas, Parts m, string name, string heading, Sprite playSprite,
        Action confirm, Action close, out ImageWidget background, out ImageWidget border, out InputField first,
        out InputField second)
    {
        var size = new Vector2(920, 1180);
        var root = MenuDialog(canvas, m, name, size, heading, out background, out border, out var frame);
        var closeButton = CloseButton(frame, size, close);

        // The rows are 230 apart. With y = 225 the label stands at 295 and the field at 185; with
        // y = -5 they stand at 65 and -45.
        first = NameRow(frame, "PlayerOne", "PLAYER ONE", FirstSceneArt.RedPiece, 225);
        second = NameRow(frame, "PlayerTwo", "PLAYER TWO", FirstSceneArt.GreenPiece, -5);
        UiKit.Text(frame, "Hint", "Names have 3 to 8 characters", new Vector2(0, -248), new Vector2(700, 50), 34)
            .Outline = Shadow;
        // Inside the bottom of the background's plate, as every dialog's buttons.
        var play = UiKit.Button(frame, "PlayButton", new Vector2(0, -347), new Vector2(480, 144), confirm, playSprite, "PLAY", 64);
        // The first button answers the way back and the second the confirmation, so the order of
        // the arguments matters.
        UiKit.Keys(root, closeButton, play);
        return root;
    }

    /// <summary>
    /// y is a reference line between the two parts of the row: piece and label go 70 above it, the
    /// field 40 below.
    /// </summary>
    private static InputField NameRow(SceneObject frame, string name, string label, Sprite piece, float y)
    {
        UiKit.Image(frame, name + "Piece", piece, new Vector2(-320, y + 70), new Vector2(90, 90)).RaycastTarget = false;
        UiKit.Text(frame, name + "Label", label, new Vector2(10, y + 70), new Vector2(560, 70), 44, align: TextAlign.Left)
            .Outline = Shadow;
        return UiKit.InputField(frame, name + "Field", "Enter a name", new Vector2(0, y - 40), new Vector2(740, 120),
            FirstSceneArt.InputField);
    }

    private static void BuildThemeDialog(SceneObject canvas, Parts m)
    {
        var size = new Vector2(920, 900);
        m.ThemeDialog = MenuDialog(canvas, m, "ThemeDialog", size, "THEME", out m.ThemeBackground, out m.ThemeBorder, out var frame);
        UiKit.Keys(m.ThemeDialog, CloseButton(frame, size, () => m.Theme!.closeThemeDialog()));
        // A choice goes to both themes, as the menu and the online menu each have their own
        // component; telling only one would leave them in different looks.
        m.NightMark = ThemeChoice(frame, "Night", "NIGHT", FirstSceneArt.ThemeNight, -200, () =>
        {
            m.Theme!.Btn1();
            m.OnlineTheme!.Btn1();
        });
        m.DayMark = ThemeChoice(frame, "Day", "DAY", FirstSceneArt.ThemeDay, 200, () =>
        {
            m.Theme!.Btn2();
            m.OnlineTheme!.Btn2();
        });
    }

    /// <summary>
    /// Returns the tick, not the card, because Theme needs the two ticks as NightMark and DayMark.
    /// </summary>
    private static SceneObject ThemeChoice(SceneObject frame, string name, string label, Sprite picture, float x, Action choose)
    {
        var card = UiKit.Button(frame, name + "Choice", new Vector2(x, -52), new Vector2(340, 540), choose, FirstSceneArt.Box, color: Glass);
        // Lets a tap on the picture reach the card's button beneath it.
        UiKit.Image(card.Object, "Picture", picture, new Vector2(0, 40), new Vector2(285, 380)).RaycastTarget = false;
        UiKit.Text(card.Object, "Label", label, new Vector2(0, -215), new Vector2(300, 70), 46, Gold).Outline = Shadow;
        // Sits over the card's top right corner: its edges reach 195 and 290 from the centre,
        // against the card's 170 and 270.
        var mark = UiKit.Image(card.Object, name + "Mark", FirstSceneArt.SelectMark, new Vector2(140, 235), new Vector2(110, 110));
        mark.RaycastTarget = false;
        mark.Object.SetActive(false);
        return mark.Object;
    }

    // The settings button opens a small tray under it: the sound switch and the way out of the game. A tap
    // anywhere else closes it again.
    private static void BuildSettingsTray(SceneObject canvas, Parts m)
    {
        var tray = UiKit.Fill(canvas, "SettingsTray");
        var away = tray.AddComponent<ImageWidget>();
        // Invisible, but the image gives the full-screen button a surface that can be tapped.
        away.Color = Color.Clear;
        tray.AddComponent<Button>().OnClick += () => tray.SetActive(false);
        m.SettingsTray = tray;
        m.Overlays.Add(tray);
        // There is no visible button for going back, so the action is given directly.
        UiKit.Keys(tray, null, backAction: () => tray.SetActive(false));

        // Centred under the settings button, which has the same x offset of -104. That button ends
        // 178 below the top and the tray begins at 350 - 165 = 185.
        var pill = UiKit.Panel(tray, "Tray", new Vector2(-104, -350), new Vector2(156, 330), FirstSceneArt.Box, Glass with { A = 0.9f }, TopRight);
        var sound = UiKit.Button(pill.Object, "SoundButton", new Vector2(0, 78), new Vector2(124, 124),
            () => m.Settings!.settingOpen(), FirstSceneArt.Button(ArtPaths.Buttons.SoundOn));
        // SettingScript swaps the sprite on this image, so it must be the button's own picture.
        m.SoundSwitch = sound.GetComponent<ImageWidget>()!;
        UiKit.Button(pill.Object, "QuitButton", new Vector2(0, -78), new Vector2(124, 124), () =>
        {
            // Closes the tray first, so that it is not still open when the quit dialog is
            // dismissed.
            tray.SetActive(false);
            m.QuitDialog.SetActive(true);
        }, FirstSceneArt.Button(ArtPaths.Buttons.Quit));
        tray.SetActive(false);
    }

    private static void BuildQuitDialog(SceneObject canvas, Parts m)
    {
        var size = new Vector2(940, 600);
        m.QuitDialog = MenuDialog(canvas, m, "QuitDialog", size, "LEAVE TAVLIMO?", out m.QuitBackground, out m.QuitBorder, out var frame);
        var dialog = m.QuitDialog;
        // The array follows this order, so Yes is buttons[0] and No is buttons[1].
        var buttons = UiKit.DialogButtons(frame, size - new Vector2(40, 40), ("Yes", UiKit.Choice.Yes, () => m.MainMenu!.exit()),
            ("No", UiKit.Choice.No, () => dialog.SetActive(false)));
        // Passed in reverse, so that going back means No and only confirming leaves the game.
        UiKit.Keys(dialog, buttons[1], buttons[0]);
    }

    /// <summary>
    /// AddThemes reads the ImageWidget on each toast's root to recolour or swap it, so both toasts
    /// must exist before the behaviours are added.
    /// </summary>
    private static void BuildToasts(SceneObject canvas, Parts m)
    {
        // Below the name dialogs (1060 high, centred), clear of their frame; the two never show together.
        m.NameToast = UiKit.Toast(canvas, "NameToast", "A name needs 3 to 8 characters", new Vector2(0, -640),
            new Vector2(880, 130), out _, FirstSceneArt.Toast, ThemeColors.ToastNight);
        m.SameNameToast = UiKit.Toast(canvas, "SameNameToast", "Please choose two different names", new Vector2(0, -640),
            new Vector2(880, 130), out _, FirstSceneArt.Toast, ThemeColors.ToastNight);
        m.Overlays.Add(m.NameToast);
        m.Overlays.Add(m.SameNameToast);
    }
}
