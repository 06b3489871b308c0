using Tavlimo.Engine;

namespace Tavlimo.Shell;

/// <summary>Fills the name dialogs' fields with the stored player names when the menu starts.</summary>
public sealed class InputCheck : Behaviour
{
    public InputField? playerName1s, playerName2s;
    public InputField? playerName1a, playerName2a;
    public string Shardname1 = "", Shardname2 = "";

    protected override void OnFirstFrame()
    {
        Shardname1 = Prefs.GetString(MainMenu.Name1Key);
        Shardname2 = Prefs.GetString(MainMenu.Name2Key);
        StoredNames.Fill(Shardname1, playerName1s, playerName1a);
        StoredNames.Fill(Shardname2, playerName2s, playerName2a);
    }
}
