/*
 * Checks which markers and highlight appear when a piece is tapped, before any move is made. A
 * table of positions covers the single tap: each row gives the side to move, the pieces, the
 * tapped point and the exact markers expected. Two further tests tap a second piece straight after
 * the first, where leftovers of the first selection could disturb the new one.
 */
namespace Tavlimo.Tests.Board;

/// <summary>Selecting a piece: the highlight and the plain and capture markers its board point places.</summary>
public sealed class MarkingTests
{
    /// <summary>
    /// Markers may be listed in any order, as the test sorts them. Highlights is 1 unless the
    /// tapped piece may not be selected.
    /// </summary>
    public sealed record Case(string Turn, (int, int)[] Red, (int, int)[] Green, (int Row, int Column) Tap,
        (string Name, int Row, int Column)[] Markers, int Highlights = 1)
    {
        /// <summary>
        /// The text a record generates would show the arrays only as type names; this gives, for
        /// example, "Red taps (1, 2)".
        /// </summary>
        public override string ToString() => $"{Turn} taps {Tap}";
    }

    private const string Plain = "RedShadow(Clone)", Capture = "KhaiRedShadow";

    /// <summary>
    /// Point (1, 2) has no diagonal lines, so it has four neighbours at most. With green on (2, 2)
    /// the plain marker there gives way to a capture marker on (3, 2). In the triangle, rows -1 and
    /// -2, a step along the base spans two columns, so the jump from (-2, 0) over (-2, 2) lands on
    /// (-2, 4).
    /// </summary>
    public static TheoryData<string, Case> Cases => new()
    {
        {
            "capture markers over free points go, the plain markers on those points stay",
            new("Red", new[] { (1, 2) }, new[] { (4, 4) }, (1, 2),
                new[] { (Plain, 0, 2), (Plain, 1, 1), (Plain, 1, 3), (Plain, 2, 2) })
        },
        {
            "a capture marker over an enemy stays",
            new("Red", new[] { (1, 2) }, new[] { (2, 2) }, (1, 2),
                new[] { (Plain, 0, 2), (Plain, 1, 1), (Plain, 1, 3), (Capture, 3, 2) })
        },
        {
            "a capture marker over a friend goes",
            new("Red", new[] { (1, 2), (2, 2) }, new[] { (4, 4) }, (1, 2),
                new[] { (Plain, 0, 2), (Plain, 1, 1), (Plain, 1, 3) })
        },
        {
            "with every landing held there is no capture marker, no line check, and every plain marker stays",
            new("Red", new[] { (1, 2) }, new[] { (1, 0), (1, 4), (3, 2), (-1, 2) }, (1, 2),
                new[] { (Plain, 0, 2), (Plain, 1, 1), (Plain, 1, 3), (Plain, 2, 2) })
        },
        {
            "across the triangle's base, the capture lands on the far corner",
            new("Red", new[] { (-2, 0) }, new[] { (-2, 2) }, (-2, 0),
                new[] { (Plain, -1, 1), (Capture, -2, 4) })
        },
        {
            "green's markers are green",
            new("Green", new[] { (3, 3) }, new[] { (4, 4) }, (4, 4),
                new[] { ("KhaiGreenShadow", 2, 2), ("GreenShadow(Clone)", 3, 4), ("GreenShadow(Clone)", 4, 3) })
        },
        {
            "a piece with no free neighbour and no jump gets no markers but keeps its highlight",
            new("Red", new[] { (-2, 0), (-2, 2), (-1, 1), (-2, 4), (0, 2) }, new[] { (4, 4) }, (-2, 0),
                Array.Empty<(string, int, int)>())
        },
        {
            "a piece of the side not to move shows nothing",
            new("Green", new[] { (1, 2) }, new[] { (4, 4) }, (1, 2), Array.Empty<(string, int, int)>(), Highlights: 0)
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Selection_places_the_right_markers(string because, Case c)
    {
        var game = BoardGame.Start().Arrange(c.Turn, c.Red, c.Green);

        game.Tap(c.Tap.Row, c.Tap.Column);

        // The game's markers come ordered by row, then column, so the expected ones are put in the
        // same order before comparing.
        Assert.True(c.Markers.OrderBy(m => m.Row).ThenBy(m => m.Column).SequenceEqual(game.Markers()), because);
        Assert.Equal(c.Highlights, game.Highlights.Count);
        if (c.Highlights == 1)
            Assert.Equal(game.Position(c.Tap.Row, c.Tap.Column), game.Highlights[0].Transform.Position);
    }

    [Fact]
    public void Selecting_another_piece_at_once_keeps_its_capture_where_the_first_piece_had_a_plain_marker()
    {
        // The first piece's plain marker on (2, 2) is still in the scene in the frame the second piece is selected.
        var game = BoardGame.Start().Arrange("Red", new[] { (2, 1), (0, 2) }, new[] { (1, 2) });

        // Red2 jumps from (0, 2) over (1, 2) to (2, 2), the point still showing Red1's plain
        // marker. If that leftover counted as holding the point, the capture marker would be lost.
        game.Tap(2, 1).Tap(0, 2);

        Assert.Contains((Capture, 2, 2), game.Markers());
        Assert.Single(game.Highlights);
    }

    [Fact]
    public void Selecting_a_piece_remembers_it_and_selecting_another_moves_the_selection()
    {
        var game = BoardGame.Start().Arrange("Red", new[] { (1, 2), (1, 0) }, new[] { (4, 4) });

        game.Tap(1, 2).Tap(1, 0);

        Assert.Equal("Red2", game.Prefs.GetString("lastPlayer"));
        Assert.Equal(game.Position(1, 0).X, game.Prefs.GetFloat("PlayerX"));
        Assert.True(game.Control("Red2").tex);
        Assert.False(game.Control("Red1").tex);
        // Both pieces neighbour (1, 1), so its marker must appear once, for the new selection,
        // while those on (0, 2), (1, 3) and (2, 2) are gone.
        Assert.Equal(new[] { (Plain, 0, 0), (Plain, 1, 1), (Plain, 2, 0) }, game.Markers());
    }
}
