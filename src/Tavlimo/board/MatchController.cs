using System.Collections;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Board;

/// <summary>
/// The match controller: theme, names, toss, turn colours and indicators, scores, the win check, the sound
/// switch and the quit, restart and play-again dialogs. It owns the turn: after the toss only
/// <see cref="SetTurn"/> and <see cref="PassTurn"/> change <see cref="playerTurn"/>, and the variant's
/// <see cref="AfterTurnChange"/> shows whose turn it is.
/// </summary>
public abstract class MatchController : Behaviour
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

    /// <summary>Player two's name when the computer plays green; null for a second player.</summary>
    public string? computerName;

    /// <summary>The scene that restart and play-again load: this variant's own.</summary>
    protected abstract string OwnScene { get; }

    /// <summary>Shows whose turn it is now, once per change of turn (or kept turn).</summary>
    public abstract IEnumerator hideToast(string playerTurn);

    /// <summary>What follows every change of turn: by default the variant's turn toast.</summary>
    protected virtual void AfterTurnChange(string side) => StartRoutine(hideToast(side));

    /// <summary>
    /// <paramref name="side"/> moves next, whether it passes or keeps the turn; the mark that let the move end
    /// the turn is cleared on <paramref name="marked"/>.
    /// </summary>
    public void SetTurn(string side, PieceControl? marked = null)
    {
        playerTurn = side;
        AfterTurnChange(side);
        if (marked != null) marked.TurnMark = false;
    }

    /// <summary>The other side moves next; the new side, or null before the toss chose one.</summary>
    public string? PassTurn(PieceControl? marked = null)
    {
        string? next = playerTurn switch { "Red" => "Green", "Green" => "Red", _ => null };
        if (next != null) SetTurn(next, marked);
        return next;
    }

    protected override void OnCreated()
    {
        GameTheme = Prefs.GetString(ThemeColors.ThemeKey);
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
        Shardname2 = computerName ?? Prefs.GetString("PlayerName2");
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
        // The toss chooses the first side without a toast: the toss dialog says it.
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
        WatchShutIn();
        // Made only when a score changes: a new text every frame is garbage every frame.
        if (score1 != null && sc1 != _shownScore1) score1.Text = MatchTexts.Score(_shownScore1 = sc1);
        if (score2 != null && sc2 != _shownScore2) score2.Text = MatchTexts.Score(_shownScore2 = sc2);
    }

    private int _shownScore1 = -1, _shownScore2 = -1;

    private IReadOnlyList<PieceControl>? _pieces;
    private Computer.BoardGraph? _graph;
    private double _shutInAt = -1;

    /// <summary>The board's pieces, taken ones too (they are parked off the board, inactive).</summary>
    public IReadOnlyList<PieceControl> Pieces => _pieces ??= Scene.AllObjects
        .Select(o => o.GetComponent<PieceControl>()).OfType<PieceControl>().ToList();

    /// <summary>The board as the board model sees it, read once from the scene's points.</summary>
    public Computer.BoardGraph Graph => _graph ??= Computer.Boards.Graph(Scene.FindAll<BoardPoint>().Select(p => p.Object).ToList());

    /// <summary>
    /// The game stands still: started, no dialog open, no win pending, no turn decision waiting, no piece
    /// walking or fighting. Only then does the position on the board tell what the side to move can do.
    /// </summary>
    public bool Settled()
    {
        if (!startBlinking || PieceMoves.AnyOpen(tossDialog, winDialog, quitDialog, restartDialog)) return false;
        if (sc1 >= 16 || sc2 >= 16 || playerTurn is not ("Red" or "Green")) return false;
        if (BoardPoint.TurnDecisionPending(Scene)) return false;
        // Asked every frame: an index loop boxes no enumerator.
        var pieces = Pieces;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i] is { } piece && (piece.go || piece.test || piece.MoveUnderWay)) return false;
        return true;
    }

    /// <summary>
    /// A side that still has pieces but no move at all is shut in, and loses: the win dialog opens for the
    /// other side a second later, as it does after a last capture, unless something has moved meanwhile.
    /// </summary>
    private void WatchShutIn()
    {
        if (!Settled()) { _shutInAt = -1; return; }
        var position = Computer.Boards.Read(Graph, Pieces, playerTurn == "Red" ? Computer.Side.Red : Computer.Side.Green);
        if (position.Winner != null || Computer.BoardModel.CanMove(Graph, position)) { _shutInAt = -1; return; }
        if (_shutInAt < 0) _shutInAt = Time.Seconds + 1;
        else if (Time.Seconds >= _shutInAt) ShowWinner(playerOne: position.ToMove == Computer.Side.Green);
    }

    public void StartBlinkingEffect(ImageWidget? image)
    {
        if (!startBlinking || image == null) return;
        BlinkTimer.Step(image, Time.DeltaTime, ref spriteBlinkingTimer, spriteBlinkingMiniDuration,
            ref spriteBlinkingTotalTimer, spriteBlinkingTotalDuration);
    }

    public void winCondition() => StartRoutine(winPlayer());

    public virtual IEnumerator winPlayer()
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
        Prefs.SetInt(SoundSetting.Key, turnOn ? 1 : 0);
        sound?.adjustVolume();
    }

    public void backButton() => quitDialog?.SetActive(true);

    public void refreshButton() => restartDialog?.SetActive(true);

    public virtual void back_yes() => App.LoadScene(GameScenes.First);

    public virtual void exit() => App.LoadScene(GameScenes.First);

    public void back_no() => quitDialog?.SetActive(false);

    public void refresh_no() => restartDialog?.SetActive(false);

    public virtual void refresh_yes() => App.LoadScene(OwnScene);

    public virtual void playAgain() => App.LoadScene(OwnScene);

    private bool NightPictures => ThemeColors.UsesNightPictures(GameTheme);
    private Sprite? OnSprite => NightPictures ? musicOnSprite : musicOnSpriteDay;
    private Sprite? OffSprite => NightPictures ? musicOffSprite : musicOffSpriteDay;
}
