/*
 * Keeps the ids, names and pictures that FillData copies from a full room record, with an empty
 * string or 0 where a value is missing.
 */
namespace Tavlimo.Online;

/// <summary>The lobby's copy of its full room's player keys.</summary>
public sealed class Data
{
    public string Player1Id = "", Player1Name = "";
    public int Player1Image;
    public string Player2Id = "", Player2Name = "";
    public int Player2Image;
    public string Player3Id = "", Player3Name = "";
    public int Player3Image;
    public string Player4Id = "", Player4Name = "";
    public int Player4Image;
    public string counter = "", Msg = "", turn = "";
}
