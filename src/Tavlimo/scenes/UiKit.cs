using System.Numerics;
using Tavlimo.Art;
using Tavlimo.Engine;
using Tavlimo.Platform;
using Tavlimo.Shell;

namespace Tavlimo.Scenes;

/// <summary>
/// The scene builders' widget factory: one look for canvases, panels, texts, buttons, dialogs, toasts, input
/// fields and toggles. Positions are anchored positions in reference pixels (1080 x 1920 canvas, y up),
/// relative to the parent's centre unless an anchor is given.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = Color.FromHex("#FFF6E8");
    public static readonly Color InkDark = Color.FromHex("#2B1D14");
    public static readonly Color Dim = new(0, 0, 0, 0.55f);

    /// <summary>A canvas filling the screen, scaled from the 1080 x 1920 reference layout.</summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var obj = scene.Create(name, widget: true);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var rect = obj.RectTransform!;
        rect.Pivot = Vector2.Zero;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = canvas.ReferenceSize;
        return obj;
    }

    /// <summary>An empty widget (a group) of the given size.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null) =>
        parent.Scene.CreateWidget(name, parent, position, size, anchor);

    /// <summary>
    /// Fills a coin pile's group with <paramref name="count"/> hidden coins (scale 0), each at a random offset
    /// within ±<paramref name="spread"/> and a random turn; the pile animation shows them.
    /// </summary>
    public static void ScatterCoins(SceneObject pile, int count, (int X, int Y) spread, float coinSize, int seed)
    {
        var random = new Random(seed);
        var sprite = GameArt.Sprite(ArtPaths.Icons.CoinSmall);
        for (int i = 0; i < count; i++)
        {
            var coin = Image(pile, "Coin" + i, sprite,
                new Vector2(random.Next(-spread.X, spread.X + 1), random.Next(-spread.Y, spread.Y + 1)), new Vector2(coinSize));
            coin.RaycastTarget = false;
            coin.Rect.LocalEulerAngles = new Vector3(0, 0, random.Next(0, 360));
            coin.Rect.LocalScale = Vector3.Zero;
        }
    }

    /// <summary>A widget that fills its parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var obj = parent.Scene.CreateWidget(name, parent);
        obj.RectTransform!.Fill();
        return obj;
    }

    /// <summary>A picture; with no sprite, a plain coloured rectangle.</summary>
    public static ImageWidget Image(SceneObject parent, string name, Sprite? sprite, Vector2 position, Vector2 size,
        Color? color = null, Vector2? anchor = null)
    {
        var image = Group(parent, name, position, size, anchor).AddComponent<ImageWidget>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        return image;
    }

    /// <summary>A framed panel (nine-sliced when the sprite has a border).</summary>
    public static ImageWidget Panel(SceneObject parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null,
        Color? color = null, Vector2? anchor = null) => Image(parent, name, sprite, position, size, color, anchor);

    public static TextWidget Text(SceneObject parent, string name, string text, Vector2 position, Vector2 size,
        float fontSize = 48, Color? color = null, TextAlign align = TextAlign.Center, Vector2? anchor = null)
    {
        var widget = Group(parent, name, position, size, anchor).AddComponent<TextWidget>();
        widget.Text = text;
        widget.Font = GameArt.Font;
        widget.FontSize = fontSize;
        widget.Color = color ?? Ink;
        widget.Alignment = align;
        return widget;
    }

    /// <summary>A button with a picture and an optional label; the handler is bound to its click.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 position, Vector2 size, Action? onClick,
        Sprite? sprite = null, string? label = null, float fontSize = 48, Color? color = null, Vector2? anchor = null)
    {
        var image = Image(parent, name, sprite, position, size, color ?? Color.White, anchor);
        var button = image.Object.AddComponent<Button>();
        button.TargetGraphic = image;
        if (onClick != null) button.OnClick += onClick;
        if (label != null)
        {
            var text = Text(image.Object, "Label", label, Vector2.Zero, size, fontSize);
            text.Rect.Fill();
        }
        return button;
    }

    /// <summary>
    /// A dialog: a dimming layer that takes every tap under it, with a framed panel in the middle. Returns the
    /// dialog root (inactive) and hands back the panel for its contents.
    /// </summary>
    public static SceneObject Dialog(SceneObject canvas, string name, Vector2 size, out ImageWidget panel,
        Sprite? frame = null, Color? frameColor = null)
    {
        var root = Fill(canvas, name);
        var dim = root.AddComponent<ImageWidget>();
        dim.Color = Dim;
        panel = Panel(root, "Frame", Vector2.Zero, size, frame, frameColor);
        root.SetActive(false);
        return root;
    }

    /// <summary>The dialogs' title colour and the shadow under their texts, in the menu and on the board.</summary>
    public static readonly Color DialogTitleColor = Color.FromHex("#FFD35A");
    public static readonly Color DialogShadow = new(0f, 0f, 0f, 0.6f);

    /// <summary>What a dialog button does, which sets its colour: the act (red), staying (green), going on (green), elsewhere (orange).</summary>
    public enum Choice { Yes, No, Go, Other }

    public static Sprite ChoiceSprite(Choice choice) => GameArt.Frame(choice switch
    {
        Choice.Yes => ArtPaths.Ui.ButtonRed,
        Choice.Other => ArtPaths.Ui.ButtonOrange,
        _ => ArtPaths.Ui.ButtonGreen,
    }, 64);

    /// <summary>
    /// Half the size of the playing field of the board plate in a dialog's background picture of the given size:
    /// the dialogs keep their contents on it, clear of the plate's rim.
    /// </summary>
    public static Vector2 DialogField(Vector2 pictureSize) =>
        pictureSize * new Vector2((880f - 68f) / 1080f, (1560f - 68f) / 1920f) / 2f;

    /// <summary>A dialog's title, just inside the top of the plate's field.</summary>
    public static TextWidget DialogTitle(SceneObject parent, string title, Vector2 pictureSize)
    {
        var field = DialogField(pictureSize);
        var text = Text(parent, "Title", title.ToUpperInvariant(), new Vector2(0, field.Y - 66), new Vector2(2 * field.X - 40, 90), 62,
            DialogTitleColor);
        text.Wrap = false;
        text.Outline = DialogShadow;
        return text;
    }

    /// <summary>A dialog's row of buttons, just inside the bottom of the plate's field; the names come from the labels.</summary>
    public static List<Button> DialogButtons(SceneObject parent, Vector2 pictureSize, params (string Label, Choice Choice, Action? OnClick)[] buttons)
    {
        var field = DialogField(pictureSize);
        const float gap = 30, height = 124;
        float width = MathF.Min(buttons.Length == 1 ? 440 : 340, (2 * field.X - 40 - (buttons.Length - 1) * gap) / buttons.Length);
        float x = -(buttons.Length * width + (buttons.Length - 1) * gap) / 2 + width / 2;
        var list = new List<Button>();
        foreach (var (label, choice, onClick) in buttons)
        {
            var b = Button(parent, label.Replace(" ", "") + "Button", new Vector2(x, -field.Y + height / 2 + 24), new Vector2(width, height),
                onClick, ChoiceSprite(choice), label.ToUpperInvariant(), 50);
            if (b.Object.FindChild("Label")?.GetComponent<TextWidget>() is { } l) l.Outline = DialogShadow;
            list.Add(b);
            x += width + gap;
        }
        return list;
    }

    /// <summary>The desktop's keys for a dialog, panel or tray: Escape presses back, Enter presses confirm.</summary>
    public static DialogKeys Keys(SceneObject dialog, Button? back, Button? confirm = null, Action? backAction = null) =>
        dialog.GetComponent<DialogKeys>() is { } keys
            ? Set(keys, back, confirm, backAction)
            : dialog.AddComponent(new DialogKeys { Back = back, Confirm = confirm, BackAction = backAction });

    private static DialogKeys Set(DialogKeys keys, Button? back, Button? confirm, Action? backAction)
    {
        keys.Back = back;
        keys.Confirm = confirm;
        keys.BackAction = backAction;
        return keys;
    }

    /// <summary>The notice that progress is not being saved, on a canvas above everything of the scene.</summary>
    public static SaveNotice SaveNotice(Scene scene)
    {
        var canvas = Canvas(scene, "SaveNoticeCanvas", sortingOrder: 100);
        var pill = Panel(canvas, "SaveNotice", new Vector2(0, -30), new Vector2(620, 52), GameArt.Frame(ArtPaths.Ui.Toast, 48),
            new Color(0.55f, 0.1f, 0.08f, 0.92f), new Vector2(0.5f, 1f));
        pill.RaycastTarget = false;
        var text = Text(pill.Object, "Text", Shell.SaveNotice.Text, Vector2.Zero, new Vector2(580, 50), 32);
        text.Outline = new Color(0, 0, 0, 0.6f);
        pill.Object.SetActive(false);
        return canvas.AddComponent(new SaveNotice { notice = pill.Object });
    }

    /// <summary>A toast: a small panel with a text, inactive until a routine shows it.</summary>
    public static SceneObject Toast(SceneObject parent, string name, string text, Vector2 position, Vector2 size,
        out TextWidget label, Sprite? background = null, Color? color = null, float fontSize = 44)
    {
        var panel = Panel(parent, name, position, size, background, color ?? new Color(0.1f, 0.08f, 0.07f, 0.85f));
        panel.RaycastTarget = false;
        label = Text(panel.Object, "Text", text, Vector2.Zero, size, fontSize);
        label.Rect.Fill();
        panel.Object.SetActive(false);
        return panel.Object;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField InputField(SceneObject parent, string name, string placeholder, Vector2 position, Vector2 size,
        Sprite? background = null, int characterLimit = 0, float fontSize = 52)
    {
        var bg = Image(parent, name, background, position, size, background == null ? new Color(1, 1, 1, 0.92f) : Color.White);
        var field = bg.Object.AddComponent<InputField>();
        field.CharacterLimit = characterLimit;
        var inset = new Vector2(size.X - 60, size.Y - 20);
        field.TextComponent = Text(bg.Object, "Text", "", Vector2.Zero, inset, fontSize, InkDark, TextAlign.Left);
        field.TextComponent.Wrap = false;
        field.Placeholder = Text(bg.Object, "Placeholder", placeholder, Vector2.Zero, inset, fontSize,
            InkDark.WithAlpha(0.45f), TextAlign.Left);
        field.Placeholder.Wrap = false;
        return field;
    }

    /// <summary>A toggle: a box with a checkmark picture shown while on.</summary>
    public static Toggle Toggle(SceneObject parent, string name, Vector2 position, Vector2 size, Sprite? box, Sprite? check,
        bool isOn = false)
    {
        var bg = Image(parent, name, box, position, size);
        var toggle = bg.Object.AddComponent<Toggle>();
        toggle.Checkmark = Image(bg.Object, "Checkmark", check, Vector2.Zero, size * 0.8f);
        toggle.Checkmark.RaycastTarget = false;
        toggle.IsOn = isOn;
        return toggle;
    }
}
