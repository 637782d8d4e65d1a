using System.Numerics;

namespace Varkoda.Client.Board;

/// <summary>
/// Where the squares sit on the drawn board, in the board's own units (100 per cell, centre origin,
/// y up) before the board is turned. Unturned, blue sits bottom-left, red top-left, green top-right and
/// yellow bottom-right, so the turn angles of the set-up put the local colour bottom-left.
/// </summary>
public static class BoardLayout
{
    public const float Cell = 100f;
    public const int Cells = 15;
    public const float Size = Cell * Cells;
    public const int TrackSquares = 52;

    /// <summary>The 52 track cells, clockwise, starting at the left arm's top row next to the red yard.</summary>
    public static readonly (int Col, int Row)[] Track = BuildTrack();

    private static (int, int)[] BuildTrack()
    {
        var t = new List<(int, int)>(52);
        for (var c = 0; c <= 5; c++) t.Add((c, 8));
        for (var r = 9; r <= 14; r++) t.Add((6, r));
        t.Add((7, 14));
        for (var r = 14; r >= 9; r--) t.Add((8, r));
        for (var c = 9; c <= 14; c++) t.Add((c, 8));
        t.Add((14, 7));
        for (var c = 14; c >= 9; c--) t.Add((c, 6));
        for (var r = 5; r >= 0; r--) t.Add((8, r));
        t.Add((7, 0));
        for (var r = 0; r <= 5; r++) t.Add((6, r));
        for (var c = 5; c >= 0; c--) t.Add((c, 6));
        t.Add((0, 7));
        return t.ToArray();
    }

    /// <summary>Track cell of a colour's start square: 13 cells apart in colour order.</summary>
    public static int StartTrackIndex(int colour) => (14 + 13 * colour) % TrackSquares;

    /// <summary>The five home-column cells of a colour, from the track inwards.</summary>
    public static (int Col, int Row)[] HomeColumn(int colour) => colour switch
    {
        0 => new[] { (7, 13), (7, 12), (7, 11), (7, 10), (7, 9) },
        1 => new[] { (13, 7), (12, 7), (11, 7), (10, 7), (9, 7) },
        2 => new[] { (7, 1), (7, 2), (7, 3), (7, 4), (7, 5) },
        _ => new[] { (1, 7), (2, 7), (3, 7), (4, 7), (5, 7) },
    };

    /// <summary>Direction from the centre towards a colour's side (its home triangle and column).</summary>
    public static Vector2 Side(int colour) => colour switch
    {
        0 => new Vector2(0, 1),
        1 => new Vector2(1, 0),
        2 => new Vector2(0, -1),
        _ => new Vector2(-1, 0),
    };

    /// <summary>Centre of a colour's yard (its 6 x 6 corner).</summary>
    public static Vector2 YardCentre(int colour) => colour switch
    {
        0 => new Vector2(450, 450),
        1 => new Vector2(450, -450),
        2 => new Vector2(-450, -450),
        _ => new Vector2(-450, 450),
    };

    public const float YardSpotOffset = 95f;

    public static Vector2 YardSpot(int colour, int token)
    {
        var dx = token % 2 == 0 ? -YardSpotOffset : YardSpotOffset;
        var dy = token < 2 ? YardSpotOffset : -YardSpotOffset;
        return YardCentre(colour) + new Vector2(dx, dy);
    }

    public static Vector2 CellCentre(int col, int row) => new((col - 7) * Cell, (row - 7) * Cell);

    /// <summary>A colour's home square: inside its centre triangle.</summary>
    public static Vector2 Home(int colour) => Side(colour) * 95f;

    /// <summary>Turn of the board for the local colour (the set-up's table).</summary>
    public static float BoardAngle(int localColour) => (((localColour % 4) + 4) % 4) switch
    {
        0 => 180f,
        1 => 270f,
        2 => 0f,
        _ => 90f,
    };
}
