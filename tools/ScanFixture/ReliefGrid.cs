namespace SiteTour.ScanFixture;

/// <summary>
/// The relief sampled on a regular grid with exactly the asked number of triangles: cells of two triangles
/// in rows from the bottom, the last cell maybe with one, the last row maybe partly filled (the grid's
/// vertices past the last triangle are written but used by none).
/// </summary>
public sealed class ReliefGrid
{
    public ReliefGrid(long triangles)
    {
        if (triangles < 2)
            throw new ArgumentOutOfRangeException(nameof(triangles), "at least 2 triangles");
        Triangles = triangles;
        long cells = (triangles + 1) / 2;
        // Square cells over the 2:1 wall.
        Columns = (int)Math.Max(1, Math.Ceiling(Math.Sqrt(cells * (double)ReliefSurface.Width / ReliefSurface.Height)));
        Rows = (int)((cells + Columns - 1) / Columns);
        if ((long)(Columns + 1) * (Rows + 1) > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(triangles), "too many vertices for 32-bit indices");
        _stepX = ReliefSurface.Width / Columns;
        _stepY = ReliefSurface.Height / Rows;
    }

    readonly float _stepX, _stepY;

    public long Triangles { get; }
    /// <summary>Cells across and up; the grid has one vertex more each way.</summary>
    public int Columns { get; }
    public int Rows { get; }
    public long Vertices => (long)(Columns + 1) * (Rows + 1);

    public float X(int column) => column * _stepX - ReliefSurface.Width * 0.5f;
    public float Y(int row) => row * _stepY;

    /// <summary>How many of a cell's two triangles exist (0, 1 or 2).</summary>
    public int TrianglesInCell(int column, int row)
    {
        long first = 2 * ((long)row * Columns + column);
        return (int)Math.Clamp(Triangles - first, 0, 2);
    }

    /// <summary>The depth of every vertex in a grid row (rows outside the grid are clamped to its edge).</summary>
    public void Depths(int row, float[] into)
    {
        row = Math.Clamp(row, 0, Rows);
        float y = Y(row);
        for (int c = 0; c <= Columns; c++)
            into[c] = ReliefSurface.Depth(X(c), y);
    }

    /// <summary>
    /// One vertex of a row from the depths of the rows below, at and above it: central differences for
    /// the normal (one-sided at the edges, as the clamped rows make them).
    /// </summary>
    public GridVertex Vertex(int column, int row, float[] below, float[] at, float[] above)
    {
        int left = Math.Max(column - 1, 0), right = Math.Min(column + 1, Columns);
        float dzdx = (at[right] - at[left]) / ((right - left) * _stepX);
        int spanY = Math.Min(row + 1, Rows) - Math.Max(row - 1, 0);
        float dzdy = (above[column] - below[column]) / (spanY * _stepY);
        float nx = -dzdx, ny = -dzdy;
        float inv = 1f / MathF.Sqrt(nx * nx + ny * ny + 1f);
        float x = X(column), y = Y(row), z = at[column];
        var (r, g, b) = ReliefSurface.Colour(x, y, z);
        return new GridVertex(x, y, z, nx * inv, ny * inv, inv, r, g, b);
    }
}

public readonly record struct GridVertex(float X, float Y, float Z, float Nx, float Ny, float Nz, byte R, byte G, byte B);
