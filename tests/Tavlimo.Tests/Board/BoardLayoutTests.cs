/*
 * Checks the board's geometry in two ways. The relation and distance tests work on a BoardLayout
 * alone, walking its points, neighbours and jumps by index; the others start a BoardGame and
 * inspect the objects of the built scene. The distance tests protect the game's contact and line
 * checks: if spacing or radii change so that a walking piece or a line brushes a point it should
 * miss, they fail and name the points.
 */
using System.Numerics;
using Tavlimo.Board;
using Tavlimo.Engine;
using Tavlimo.Scenes;

namespace Tavlimo.Tests.Board;

/// <summary>The board as scene data: its points, lines, neighbour and jump lists, pieces and collider sizes.</summary>
public sealed class BoardLayoutTests
{
    private static readonly BoardLayout Layout = new(BoardSceneKit.Spacing);

    [Fact]
    public void The_jump_and_neighbour_relations_are_symmetric_and_follow_straight_lines()
    {
        Assert.Equal(37, Layout.Points.Count);
        for (int a = 0; a < Layout.Points.Count; a++)
        {
            // Looking each link up from its other end proves symmetry, so a move that is possible
            // one way is possible back.
            foreach (int b in Layout.Neighbours[a]) Assert.Contains(a, Layout.Neighbours[b]);
            foreach (int b in Layout.Jumps[a])
            {
                Assert.Contains(a, Layout.Jumps[b]);
                // The landing lies two segments away: through a neighbour, straight on.
                var middle = Layout.Neighbours[a].Where(m => Layout.Neighbours[m].Contains(b)).ToList();
                // Mirrors a through the neighbour m: with a at 0 and m at 1 on a line, 2 * 1 - 0 =
                // 2 must be where b lies. A neighbour shared by a and b but off their straight
                // line does not satisfy this.
                Assert.Contains(middle, m =>
                    Vector3.Distance(Layout.Position(m) * 2 - Layout.Position(a), Layout.Position(b)) < 1e-4f);
            }
        }
    }

    [Theory]
    [InlineData(2, 2, 8, 8)]   // the middle point: every direction, every jump
    [InlineData(0, 2, 8, 8)]   // the bottom side's middle, where the triangle hangs: the diagonals go on as its sides
    [InlineData(0, 1, 3, 2)]   // a point with no diagonal
    [InlineData(-2, 0, 2, 2)]  // a corner of the triangle's base
    [InlineData(-1, 2, 4, 1)]  // the triangle's middle: its cross line and the column, which jumps over the apex
    [InlineData(6, 2, 3, 1)]
    public void Points_know_their_neighbours_and_landings(int row, int column, int neighbours, int jumps)
    {
        int i = Layout.IndexOf(row, column);
        Assert.Equal(neighbours, Layout.Neighbours[i].Count);
        Assert.Equal(jumps, Layout.Jumps[i].Count);
    }

    [Fact]
    public void Each_side_starts_on_its_triangle_and_two_rows_with_the_middle_row_free()
    {
        var game = BoardGame.Start();
        var pieces = game.Pieces.ToList();
        // Distinct names matter because pieces are looked up by name, as Control("Red1") does.
        Assert.Equal(32, pieces.Select(p => p.Name).Distinct().Count());
        Assert.Equal(16, pieces.Count(p => p.Tag == "RedGuti"));
        Assert.Equal(16, pieces.Count(p => p.Tag == "GreenGuti"));
        foreach (var piece in pieces)
        {
            var at = game.CoordinatesOf(piece.Transform.Position);
            Assert.NotNull(at);
            // CoordinatesOf accepts a small distance from a point; this asks for the point's exact
            // position.
            Assert.Equal(game.Point(at.Value.Row, at.Value.Column).Transform.Position, piece.Transform.Position);
            Assert.True(piece.Tag == "RedGuti" ? at.Value.Row <= 1 : at.Value.Row >= 3);
        }
        // The 32 pieces and these five empty points account for all 37 points of the board.
        for (int c = 0; c <= 4; c++) Assert.Null(game.PieceAt(2, c));

        var point = game.Point(2, 2).GetComponent<PointCheck>()!;
        Assert.Equal(32, point.gutilist.Count);
        Assert.Equal(8, point.mlist.Count);
        Assert.Equal(8, point.khailist.Count);
    }

    [Fact]
    public void Every_piece_lies_inside_the_playing_field_of_the_plate_within_its_rim()
    {
        var game = BoardGame.Start();
        var background = game.Scene.FindAnyByName("Background")!.GetComponent<SpriteRenderer>()!;
        // The field is the plate less its rim of 34 picture pixels a side.
        float perUnit = background.Sprite!.PixelsPerUnit;
        // Dividing by the pixels per unit turns picture pixels into world units, the measure of
        // the piece positions and sizes below.
        var halfField = new Vector2(Tavlimo.Art.ArtPaths.Board.PlateWidth / 2f - 34, Tavlimo.Art.ArtPaths.Board.PlateHeight / 2f - 34) / perUnit;
        var centre = background.Object.Transform.Position;
        foreach (var piece in game.Scene.FindAllWithTag("RedGuti").Concat(game.Scene.FindAllWithTag("GreenGuti")))
        {
            var half = piece.GetComponent<SpriteRenderer>()!.Size!.Value / 2;
            var at = piece.Transform.Position - centre;
            // Adding half the piece's size tests its outer edge rather than its centre; touching
            // the rim exactly is allowed.
            Assert.True(MathF.Abs(at.X) + half.X <= halfField.X && MathF.Abs(at.Y) + half.Y <= halfField.Y,
                $"{piece.Name} at {at} reaches past the field ({halfField})");
        }
    }

    [Fact]
    public void Markers_are_tapped_and_cast_at_while_highlights_blood_and_points_are_not()
    {
        var game = BoardGame.Start();
        var point = game.Point(2, 2).GetComponent<PointCheck>()!;
        var piece = game.Control("Red1");
        var at = game.Position(2, 2);

        var marker = game.Scene.Copy(point.Redshadow!, at);
        Assert.Equal("RedShadow(Clone)", marker.Name);
        Assert.Equal("GreenShadow", point.Greenshadow!.Name);
        Assert.Equal("Shadows", marker.Tag);
        Assert.NotNull(marker.GetComponent<Collider>());
        // These templates sit on the piece, unlike the marker templates above, which belong to the
        // point.
        foreach (var template in new[] { piece.redShad!, piece.greenShad! })
        {
            var highlight = game.Scene.Copy(template, at);
            Assert.Equal("power", highlight.Tag);
            Assert.Null(highlight.GetComponent<Collider>());
        }
        Assert.Null(game.Scene.Copy(piece.bloodTemplate!, at).GetComponent<Collider>());
        Assert.Null(game.Point(2, 2).GetComponent<Collider>());

        // The parking place of taken pieces is off the board, out of sight.
        var parking = piece.player1!.Transform.Position;
        Assert.True(MathF.Abs(parking.Y) > BoardSceneKit.OrthographicSize + 1);
    }

    /// <summary>
    /// Every capture on the board, walked as the pieces walk it (0.05 a frame, halted 0.2 s after the contact,
    /// pushed 0.2 toward negative x for the fight, then on to the landing): the walker touches the piece it jumps
    /// and comes no nearer than the contact distance to any other point.
    /// </summary>
    [Fact]
    public void A_walking_piece_touches_only_the_piece_it_jumps()
    {
        // Two round pieces touch when their centres are two radii apart.
        const float contact = 2 * BoardSceneKit.PieceRadius;
        // At 60 frames a second 0.2 s is 12 frames; 13 covers a halt that ends one frame later.
        foreach (int haltFrames in new[] { 12, 13 })
        {
            for (int a = 0; a < Layout.Points.Count; a++)
            {
                foreach (int b in Layout.Jumps[a])
                {
                    var landing = Layout.Position(b);
                    // The jumped piece stands halfway, as the straight-line rule for landings
                    // guarantees.
                    var middle = (Layout.Position(a) + landing) / 2;
                    var walker = Layout.Position(a);
                    float nearestOther = float.MaxValue;
                    int haltIn = -1;
                    bool touched = false;
                    for (int frame = 0; frame < 2000 && walker != landing; frame++)
                    {
                        var d = landing - walker;
                        // The limit is 0.05 squared: once no more than one step is left, the
                        // walker is put exactly on the landing, which lets the loop's comparison
                        // end. With 0.12 to go it moves to 0.07, then 0.02, then lands.
                        walker = d.LengthSquared() <= 0.0025000002f ? landing : walker + Vector3.Normalize(d) * 0.05f;
                        // The countdown starts in the frame of contact and is first lowered in the
                        // next one, so 12 means a push 12 frames later. It stops at 0, so the push
                        // happens once, and from then on the walker heads for the landing from its
                        // shifted place.
                        if (haltIn > 0 && --haltIn == 0) walker.X -= 0.2f;
                        if (!touched && Vector3.Distance(walker, middle) < contact)
                        {
                            touched = true;
                            haltIn = haltFrames;
                        }
                        // Start, landing and jumped point are left out. The jumped point is
                        // recognised by exact equality, so the computed midpoint must equal its
                        // position to the last bit; otherwise it would count as another point and
                        // fail the distance check.
                        for (int p = 0; p < Layout.Points.Count; p++)
                            if (p != a && p != b && Layout.Position(p) != middle)
                                nearestOther = MathF.Min(nearestOther, Vector3.Distance(walker, Layout.Position(p)));
                    }
                    Assert.True(touched, $"{Layout.Points[a]} over to {Layout.Points[b]} touches nothing");
                    Assert.True(nearestOther > contact,
                        $"{Layout.Points[a]} to {Layout.Points[b]} comes within {nearestOther} of another point");
                }
            }
        }
    }

    [Fact]
    public void A_line_between_two_points_touches_only_what_stands_on_points_of_that_line()
    {
        // The larger radius is used, so the result holds for pieces and markers alike.
        float reach = MathF.Max(BoardSceneKit.PieceRadius, BoardSceneKit.MarkerRadius);
        for (int a = 0; a < Layout.Points.Count; a++)
        {
            foreach (int b in Layout.Neighbours[a].Concat(Layout.Jumps[a]))
            {
                var p0 = Layout.Position(a);
                var p1 = Layout.Position(b);
                for (int p = 0; p < Layout.Points.Count; p++)
                {
                    var q = Layout.Position(p);
                    // Finds the nearest place on the segment. From (0,0) to (2,0), a point at
                    // (1,1) gives t = 0.5 and distance 1; one at (3,0) gives 1.5, clamped to 1, so
                    // it is measured from the end and not from the line's extension.
                    var t = Math.Clamp(Vector3.Dot(q - p0, p1 - p0) / (p1 - p0).LengthSquared(), 0f, 1f);
                    float distance = Vector3.Distance(q, p0 + (p1 - p0) * t);
                    // The two ends, and for a jump the point between them, have a distance of
                    // about 0 and are exempt; any other point must stay out of reach.
                    bool onLine = distance < 1e-4f;
                    if (!onLine) Assert.True(distance > reach, $"{Layout.Points[a]}-{Layout.Points[b]} passes {distance} from {Layout.Points[p]}");
                }
            }
        }
    }
}
