namespace SiteTour.ScanFixture;

/// <summary>Makes the grid's vertex rows bottom to top, holding only the three depth rows a normal needs.</summary>
internal sealed class VertexRows
{
    public VertexRows(ReliefGrid grid)
    {
        _grid = grid;
        int width = grid.Columns + 1;
        _below = new float[width];
        _at = new float[width];
        _above = new float[width];
        grid.Depths(0, _at);
        grid.Depths(1, _above);
        Array.Copy(_at, _below, width);
    }

    readonly ReliefGrid _grid;
    float[] _below, _at, _above;
    int _next;

    /// <summary>Fills the next row's vertices (rows come in order from 0 to grid.Rows).</summary>
    public void Next(GridVertex[] into)
    {
        int row = _next++;
        if (row > _grid.Rows)
            throw new InvalidOperationException("past the top row");
        if (row > 0)
        {
            (_below, _at, _above) = (_at, _above, _below);
            _grid.Depths(row + 1, _above);
        }
        for (int c = 0; c <= _grid.Columns; c++)
            into[c] = _grid.Vertex(c, row, _below, _at, _above);
    }
}
