namespace Tavlimo.Board;

/// <summary>
/// The wording of the offline match: names, toss, turn, scores and the win dialog. An empty name falls back to
/// the player's default wording, each text in its own way.
/// </summary>
internal static class MatchTexts
{
    public static string Name(bool playerOne, string name) =>
        name == "" ? (playerOne ? "Player One" : "Player Two") : name;

    public static string Toss(bool playerOne, string name) =>
        name == "" ? (playerOne ? "Player one won the toss" : "Player two won the toss") : name + " won the toss";

    /// <summary>Whose turn it is; without a name, the turn value itself ("Red Turn").</summary>
    public static string Turn(string playerTurn, string name) => name == "" ? playerTurn + " Turn" : name + "'s Turn";

    public static string Score(int score) => "Score: " + score;

    public static string Win(bool playerOne, string name) =>
        name == "" ? (playerOne ? "Congratulations Player One Wons" : "Congratulations Player Two Wons")
            : "Congratulations " + name + " Wons";

    /// <summary>The final score, the winner's first.</summary>
    public static string WonBy(int winnerScore, int loserScore) => "Won by " + winnerScore + " - " + loserScore;
}
