using System.Collections;
using Tavlimo.Engine;
using Tavlimo.Platform;

namespace Tavlimo.Shell;

/// <summary>
/// The offline start of the main menu: the two variant buttons' presses, the name dialogs that check and store
/// the players' names and load the chosen game, the theme dialog, and quitting.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const string Name1Key = "PlayerName1";
    public const string Name2Key = "PlayerName2";

    public InputField? playerName1s, playerName2s;
    public InputField? playerName1a, playerName2a;
    public SceneObject? nameToast, samenameToast;
    public SceneObject? setNameDialog, setNameDialog1;
    public SceneObject? themeDialog;

    /// <summary>Player two's choice in each dialog: a friend or the computer.</summary>
    public OpponentChoice? opponent, opponent1;

    /// <summary>The names read from the preferences store at start.</summary>
    public string Shardname1 = "", Shardname2 = "";

    protected override void OnFirstFrame()
    {
        Shardname1 = Prefs.GetString(Name1Key);
        Shardname2 = Prefs.GetString(Name2Key);
        StoredNames.Fill(Shardname1, playerName1s, playerName1a);
        StoredNames.Fill(Shardname2, playerName2s, playerName2a);
    }

    public void startGame() => GetComponent<Animator>()?.Play("Play_btn");

    public void startGame1() => GetComponent<Animator>()?.Play("Hard_btn");

    public void playGame() => setNameDialog?.SetActive(true);

    public void playGame1() => setNameDialog1?.SetActive(true);

    public void closeDialog() => setNameDialog?.SetActive(false);

    public void closeDialog1() => setNameDialog1?.SetActive(false);

    public void setNameBtnClose() => ConfirmNames(playerName1s, playerName2s, setNameDialog, GameScenes.Second, opponent);

    public void setNameBtnClose1() => ConfirmNames(playerName1a, playerName2a, setNameDialog1, GameScenes.Third, opponent1);

    public void changeTheme() => themeDialog?.SetActive(true);

    public void closeThemeDialog() => themeDialog?.SetActive(false);

    public void exit() => App.Quit();

    private void ConfirmNames(InputField? first, InputField? second, SceneObject? dialog, string scene, OpponentChoice? choice)
    {
        // Against the computer only player one's name is asked for; the computer has its own.
        var computer = choice?.Strength;
        string a = first?.Text ?? "";
        string b = computer == null ? second?.Text ?? "" : "";
        bool acceptedA = CheckName(a, Name1Key);
        bool acceptedB = computer != null || CheckName(b, Name2Key);

        if (a.Length > 0 && b.Length > 0 && string.Equals(a, b, StringComparison.Ordinal))
        {
            ShowToast(samenameToast);
            return;
        }
        if (acceptedA && acceptedB)
        {
            Board.Computer.Opponent.Choose(Prefs, computer);
            dialog?.SetActive(false);
            App.LoadScene(scene);
            return;
        }
        ShowToast(nameToast);
    }

    // An accepted name is stored at once, so the dialog shows it again next time even if the other was refused.
    private bool CheckName(string name, string key)
    {
        if (name.Length == 0) return false;
        if (name.Length is >= 3 and <= 8)
        {
            Prefs.SetString(key, name);
            return true;
        }
        ShowToast(nameToast);
        return false;
    }

    private void ShowToast(SceneObject? toast)
    {
        if (toast != null) StartRoutine(Toast(toast));
    }

    private static IEnumerator Toast(SceneObject toast)
    {
        toast.SetActive(true);
        yield return Wait.Seconds(2f);
        toast.SetActive(false);
    }
}
