using System.Collections;
using Tavlimo.Engine;

namespace Tavlimo;

/// <summary>
/// The match controller of the timed offline game: as <see cref="GameController"/>, with a turn toast that is
/// only a text and the <see cref="stop"/> flag that freezes a running chain-capture countdown.
/// </summary>
public sealed class GameControllerHard : Behaviour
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
    public bool stop;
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

    private static Color NightTint => GameController.NightTint;
    private static Color DayTint => GameController.DayTint;

    protected override void OnCreated()
    {
        GameTheme = Prefs.GetString("Theme");
        if (GameTheme == "") return;
        if (GameTheme == "theme1") ApplyTheme(bgImage1, NightTint, quitNight, restartNight);
        else if (GameTheme == "theme2") ApplyTheme(bgImage2, DayTint, quitDay, restartDay);
    }

    private void ApplyTheme(Sprite? background, Color tint, Sprite? quitPicture, Sprite? restartPicture)
    {
        if (backGround != null) backGround.Sprite = background;
        foreach (var frame in new[] { p1Box, p2Box, winDialogborder, tossDialogborder, quitDialogborder, restartDialogborder })
            if (frame != null) frame.Color = tint;
        foreach (var part in new[] { Bpart1, Bpart2, Bpart3 })
            if (part != null) part.Color = tint;
        foreach (var bg in new[] { winDialogbg, tossDialogbg, quitDialogbg, restartDialogbg })
            if (bg != null) bg.Sprite = background;
        if (quitImg != null) quitImg.Sprite = quitPicture;
        if (restartImg != null) restartImg.Sprite = restartPicture;
    }

    protected override void OnFirstFrame()
    {
        Shardname1 = Prefs.GetString("PlayerName1");
        Shardname2 = Prefs.GetString("PlayerName2");
        if (P1Text != null) P1Text.Text = Shardname1 == "" ? "Player One" : Shardname1;
        if (P2Text != null) P2Text.Text = Shardname2 == "" ? "Player Two" : Shardname2;

        startBlinking = false;
        sound = FindBehaviour<SoundManager>();

        int[] players = { 1, 2 };
        showTossDialog(players[App.Random.Next(0, players.Length)]);

        s1 = p1?.GetComponent<ImageWidget>();
        s2 = p2?.GetComponent<ImageWidget>();

        if (soundButton != null)
            soundButton.Sprite = Prefs.HasKey("Sound") && Prefs.GetInt("Sound") == 0 ? OffSprite : OnSprite;
    }

    public void showTossDialog(int Pnum)
    {
        string text;
        if (Pnum == 1)
        {
            if (tossPlayerImg != null) tossPlayerImg.Sprite = p1_Sprite;
            playerTurn = "Red";
            text = Shardname1 == "" ? "Player one won the toss" : Shardname1 + " won the toss";
        }
        else
        {
            if (tossPlayerImg != null) tossPlayerImg.Sprite = p2_Sprite;
            playerTurn = "Green";
            text = Shardname2 == "" ? "Player two won the toss" : Shardname2 + " won the toss";
        }
        if (tosswonText != null) tosswonText.Text = text;
        tossDialog?.SetActive(true);
    }

    public void dismissTossDialog()
    {
        tossDialog?.SetActive(false);
        startBlinking = true;
    }

    protected override void OnFrame()
    {
        var idle = GameTheme == "" || GameTheme == "theme1" ? NightTint : DayTint;
        if (playerTurn == "Red")
        {
            if (s1 != null) s1.Color = new Color(1, 0, 0, 1);
            if (s2 != null) s2.Color = idle;
            if (image2 != null) image2.Enabled = true;
            StartBlinkingEffect(image1);
        }
        else
        {
            if (s1 != null) s1.Color = idle;
            if (s2 != null) s2.Color = new Color(0, 1, 0, 1);
            if (image1 != null) image1.Enabled = true;
            StartBlinkingEffect(image2);
        }
        if (score1 != null) score1.Text = "Score: " + sc1;
        if (score2 != null) score2.Text = "Score: " + sc2;
    }

    public void StartBlinkingEffect(ImageWidget? image)
    {
        if (!startBlinking || image == null) return;
        BlinkTimer.Step(image, Time.DeltaTime, ref spriteBlinkingTimer, spriteBlinkingMiniDuration,
            ref spriteBlinkingTotalTimer, spriteBlinkingTotalDuration);
    }

    /// <summary>Writes whose turn it is at once; the text stays until the next change of turn.</summary>
    public IEnumerator hideToast(string playerTurn)
    {
        var name = playerTurn == "Red" ? Shardname1 : Shardname2;
        if (textToast != null) textToast.Text = name == "" ? playerTurn + " Turn" : name + "'s Turn";
        return ToastTime();
    }

    private static IEnumerator ToastTime()
    {
        yield return Wait.Seconds(2f);
    }

    public void winCondition() => StartRoutine(winPlayer());

    public IEnumerator winPlayer()
    {
        yield return Wait.Seconds(1f);
        if (sc1 == 16 && sc2 <= 15)
        {
            winDialog?.SetActive(true);
            if (winText != null)
                winText.Text = Shardname1 == "" ? "Congratulations Player One Wons" : "Congratulations " + Shardname1 + " Wons";
            if (wonbyText != null) wonbyText.Text = "Won by " + sc1 + " - " + sc2;
            if (playerImg != null) playerImg.Sprite = p1_Sprite;
        }
        else if (sc2 == 16 && sc1 <= 15)
        {
            winDialog?.SetActive(true);
            if (winText != null)
                winText.Text = Shardname2 == "" ? "Congratulations Player Two Wons" : "Congratulations " + Shardname2 + " Wons";
            if (wonbyText != null) wonbyText.Text = "Won by " + sc2 + " - " + sc1;
            if (playerImg != null) playerImg.Sprite = p2_Sprite;
        }
    }

    public void SoundButton()
    {
        if (Prefs.HasKey("Sound") && Prefs.GetInt("Sound") == 0)
        {
            if (soundButton != null) soundButton.Sprite = OnSprite;
            Prefs.SetInt("Sound", 1);
        }
        else
        {
            if (soundButton != null) soundButton.Sprite = OffSprite;
            Prefs.SetInt("Sound", 0);
        }
        sound?.adjustVolume();
    }

    public void backButton() => quitDialog?.SetActive(true);

    public void refreshButton() => restartDialog?.SetActive(true);

    public void back_yes() => App.LoadScene("FirstScene");

    public void exit() => App.LoadScene("FirstScene");

    public void back_no() => quitDialog?.SetActive(false);

    public void refresh_no() => restartDialog?.SetActive(false);

    public void refresh_yes() => App.LoadScene("ThirdScene");

    public void playAgain() => App.LoadScene("ThirdScene");

    private bool NightPictures => GameTheme == "" || GameTheme == "theme1";
    private Sprite? OnSprite => NightPictures ? musicOnSprite : musicOnSpriteDay;
    private Sprite? OffSprite => NightPictures ? musicOffSprite : musicOffSpriteDay;
}
