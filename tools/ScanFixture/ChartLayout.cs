namespace SiteTour.ScanFixture;

/// <summary>
/// How the relief lies in its picture: cut at a middle grid column and a middle grid row into four charts,
/// each moved round by half the picture (u and v wrap), so the cut lines are seams of the layout. Vertices on
/// a cut have a texture coordinate for each chart that meets there, as a real scan's atlas does.
/// u runs right, v up from the picture's bottom row (OBJ's convention).
/// </summary>
public sealed class ChartLayout(ReliefGrid grid)
{
    /// <summary>The grid column and row the charts are cut along.</summary>
    public int CutColumn { get; } = grid.Columns / 2;
    public int CutRow { get; } = grid.Rows / 2;

    float CutX => (grid.X(CutColumn) + ReliefSurface.Width * 0.5f) / ReliefSurface.Width;
    float CutY => grid.Y(CutRow) / ReliefSurface.Height;

    /// <summary>The texture coordinate of a grid vertex as seen from a triangle in the chart left of (below) the cut or not.</summary>
    public (float U, float V) At(int column, int row, bool leftChart, bool lowerChart)
    {
        float xs = (grid.X(column) + ReliefSurface.Width * 0.5f) / ReliefSurface.Width, ys = grid.Y(row) / ReliefSurface.Height;
        return (leftChart ? xs + 1f - CutX : xs - CutX, lowerChart ? ys + 1f - CutY : ys - CutY);
    }

    /// <summary>The wall point a texture coordinate shows (the inverse of <see cref="At"/>).</summary>
    public (float X, float Y) WallAt(float u, float v)
    {
        float xs = u >= 1f - CutX ? u - (1f - CutX) : u + CutX;
        float ys = v >= 1f - CutY ? v - (1f - CutY) : v + CutY;
        return (xs * ReliefSurface.Width - ReliefSurface.Width * 0.5f, ys * ReliefSurface.Height);
    }
}
