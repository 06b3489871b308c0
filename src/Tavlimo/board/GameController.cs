using System.Collections;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>
/// The match controller of the offline game: theme, names, toss, turn colours and indicators, turn toast,
/// scores, the win check, the sound switch and the quit, restart and play-again dialogs.
/// </summary>
public sealed class GameController : Behaviour
{
    public SceneObject? p1;
    public SceneObject? p2;
    public ImageWidget? s1;
    public ImageWidget? s2;
    public string playerTurn = "";
    public TextWidget? score1;
    public TextWidget? score2;
    public int sc1;
    public int sc2;
    public SceneObject? winDialog;
    public SceneObject? tossDialog;
    public TextWidget? winText;
    public TextWidget? wonbyText;
    public TextWidget? tosswonText;
    public ImageWidget? playerImg;
    public ImageWidget? tossPlayerImg;
    public Sprite? p1_Sprite;
    public Sprite? p2_Sprite;
    public SceneObject? quitDialog;
    public SceneObject? restartDialog;
    public SceneObject? turnToast;
    public TextWidget? textToast;
    public Transform? redPos;
    public Transform? greenPos;
    public ImageWidget? soundButton;
    public Sprite? musicOnSprite;
    public Sprite? musicOnSpriteDay;
    public Sprite? musicOffSprite;
    public Sprite? musicOffSpriteDay;
    public SoundManager? sound;
    public TextWidget? P1Text;
    public TextWidget? P2Text;
    public float spriteBlinkingTimer;
    public float spriteBlinkingMiniDuration = 0.1f;
    public float spriteBlinkingTotalTimer;
    public float spriteBlinkingTotalDuration = 3f;
    public bool startBlinking;
    public string Shardname1 = "";
    public string Shardname2 = "";
    public ImageWidget? image1;
    public ImageWidget? image2;
    public string GameTheme = "";
    public SpriteRenderer? backGround;
    public SpriteRenderer? Bpart1;
    public SpriteRenderer? Bpart2;
    public SpriteRenderer? Bpart3;
    public Sprite? bgImage1;
    public Sprite? bgImage2;
    public ImageWidget? p1Box;
    public ImageWidget? p2Box;
    public ImageWidget? winDialogborder;
    public ImageWidget? tossDialogborder;
    public ImageWidget? quitDialogborder;
    public ImageWidget? restartDialogborder;
    public ImageWidget? winDialogbg;
    public ImageWidget? tossDialogbg;
    public ImageWidget? quitDialogbg;
    public ImageWidget? restartDialogbg;
    public ImageWidget? quitImg;
    public ImageWidget? restartImg;
    public Sprite? quitDay;
    public Sprite? restartDay;
    public Sprite? quitNight;
    public Sprite? restartNight;
    public SceneObject? board;
    public SceneObject? guties;
    public SceneObject? points;

    public static readonly Color NightTint = ThemeColors.FrameNight;
    public static readonly Color DayTint = ThemeColors.FrameDay;

    protected override void OnCreated()
    {
        GameTheme = Prefs.GetString("Theme");
        if (GameTheme == "") return;
        new ThemeLook
        {
            Background = backGround,
            Frames = new[] { p1Box, p2Box, winDialogborder, tossDialogborder, quitDialogborder, restartDialogborder },
            Parts = new[] { Bpart1, Bpart2, Bpart3 },
            DialogBackgrounds = new[] { winDialogbg, tossDialogbg, quitDialogbg, restartDialogbg },
            QuitImage = quitImg,
            RestartImage = restartImg,
            Night = new(bgImage1, quitNight, restartNight),
            Day = new(bgImage2, quitDay, restartDay),
        }.Apply(GameTheme);
    }

    protected override void OnFirstFrame()
    {
        Shardname1 = Prefs.GetString("PlayerName1");
        Shardname2 = Prefs.GetString("PlayerName2");
        if (P1Text != null) P1Text.Text = MatchTexts.Name(playerOne: true, Shardname1);
        if (P2Text != null) P2Text.Text = MatchTexts.Name(playerOne: false, Shardname2);

        startBlinking = false;
        sound = FindBehaviour<SoundManager>();

        int[] players = { 1, 2 };
        showTossDialog(players[App.Random.Next(0, players.Length)]);

        s1 = p1?.GetComponent<ImageWidget>();
        s2 = p2?.GetComponent<ImageWidget>();

        if (soundButton != null)
            soundButton.Sprite = SoundSetting.IsOff(Prefs) ? OffSprite : OnSprite;
    }

    public void showTossDialog(int Pnum)
    {
        bool one = Pnum == 1;
        if (tossPlayerImg != null) tossPlayerImg.Sprite = one ? p1_Sprite : p2_Sprite;
        playerTurn = one ? "Red" : "Green";
        if (tosswonText != null) tosswonText.Text = MatchTexts.Toss(one, one ? Shardname1 : Shardname2);
        tossDialog?.SetActive(true);
    }

    public void dismissTossDialog()
    {
        tossDialog?.SetActive(false);
        startBlinking = true;
    }

    protected override void OnFrame()
    {
        StartBlinkingEffect(TurnPanels.Show(playerTurn, ThemeLook.PanelIdle(GameTheme), s1, s2, image1, image2));
        if (score1 != null) score1.Text = MatchTexts.Score(sc1);
        if (score2 != null) score2.Text = MatchTexts.Score(sc2);
    }

    public void StartBlinkingEffect(ImageWidget? image)
    {
        if (!startBlinking || image == null) return;
        BlinkTimer.Step(image, Time.DeltaTime, ref spriteBlinkingTimer, spriteBlinkingMiniDuration,
            ref spriteBlinkingTotalTimer, spriteBlinkingTotalDuration);
    }

    public IEnumerator hideToast(string playerTurn)
    {
        string name;
        Transform? place;
        Color tint;
        if (playerTurn == "Red")
        {
            name = Shardname1;
            place = redPos;
            tint = new Color(1, 0, 0, 1);
        }
        else
        {
            name = Shardname2;
            place = greenPos;
            tint = new Color(0, 1, 0, 1);
        }
        if (turnToast != null)
        {
            if (place != null) turnToast.Transform.Position = place.Position;
            if (turnToast.GetComponent<ImageWidget>() is { } toastImage) toastImage.Color = tint;
        }
        if (textToast != null) textToast.Text = MatchTexts.Turn(playerTurn, name);

        turnToast?.SetActive(true);
        yield return Wait.Seconds(2f);
        turnToast?.SetActive(false);
    }

    public void winCondition() => StartRoutine(winPlayer());

    public IEnumerator winPlayer()
    {
        yield return Wait.Seconds(1f);
        if (sc1 == 16 && sc2 <= 15) ShowWinner(playerOne: true);
        else if (sc2 == 16 && sc1 <= 15) ShowWinner(playerOne: false);
    }

    private void ShowWinner(bool playerOne)
    {
        winDialog?.SetActive(true);
        if (winText != null) winText.Text = MatchTexts.Win(playerOne, playerOne ? Shardname1 : Shardname2);
        if (wonbyText != null) wonbyText.Text = playerOne ? MatchTexts.WonBy(sc1, sc2) : MatchTexts.WonBy(sc2, sc1);
        if (playerImg != null) playerImg.Sprite = playerOne ? p1_Sprite : p2_Sprite;
    }

    public void SoundButton()
    {
        bool turnOn = SoundSetting.IsOff(Prefs);
        if (soundButton != null) soundButton.Sprite = turnOn ? OnSprite : OffSprite;
        Prefs.SetInt("Sound", turnOn ? 1 : 0);
        sound?.adjustVolume();
    }

    public void backButton() => quitDialog?.SetActive(true);

    public void refreshButton() => restartDialog?.SetActive(true);

    public void back_yes() => App.LoadScene(GameScenes.First);

    public void exit() => App.LoadScene(GameScenes.First);

    public void back_no() => quitDialog?.SetActive(false);

    public void refresh_no() => restartDialog?.SetActive(false);

    public void refresh_yes() => App.LoadScene(GameScenes.Second);

    public void playAgain() => App.LoadScene(GameScenes.Second);

    private bool NightPictures => ThemeColors.UsesNightPictures(GameTheme);
    private Sprite? OnSprite => NightPictures ? musicOnSprite : musicOnSpriteDay;
    private Sprite? OffSprite => NightPictures ? musicOffSprite : musicOffSpriteDay;
}
