/*
 * Sends a text header, then the vertices row by row, then the faces, which name vertices by their
 * place in that sequence. Only one row of vertices is held here at a time. The order and types of
 * the writes must match the properties declared in Header, since a reader has nothing else to find
 * its way by.
 */
using System.Text;

namespace SiteTour.ScanFixture;

/// <summary>Streams the relief as binary little-endian PLY: float position and normal, uchar colour, int triangles.</summary>
public static class PlyFixtureWriter
{
    public static void Write(ReliefGrid grid, Stream stream, Action<double> progress)
    {
        var sink = new LittleEndianSink(stream);
        sink.Bytes(Encoding.ASCII.GetBytes(Header(grid)));
        var rows = new VertexRows(grid);
        var row = new GridVertex[grid.Columns + 1];
        // Vertices are half the work, triangles the other half.
        for (int r = 0; r <= grid.Rows; r++)
        {
            rows.Next(row);
            foreach (var v in row)
            {
                sink.Float(v.X); sink.Float(v.Y); sink.Float(v.Z);
                sink.Float(v.Nx); sink.Float(v.Ny); sink.Float(v.Nz);
                sink.Byte(v.R); sink.Byte(v.G); sink.Byte(v.B);
            }
            progress(0.5 * (r + 1) / (grid.Rows + 1));
        }
        int width = grid.Columns + 1;
        for (int r = 0; r < grid.Rows; r++)
        {
            for (int c = 0; c < grid.Columns; c++)
            {
                int count = grid.TrianglesInCell(c, r);
                // Triangles fill cells in row order, so after an empty cell the rest of the row is
                // empty too. With 7 triangles the grid is 3 x 2 cells, and row 1 holds one
                // triangle in cell 0 and stops at cell 1.
                if (count == 0)
                    break;
                // With 3 columns a row has 4 vertices, so cell 0 of row 1 has corners 4, 5, 8 and
                // 9.
                int v00 = r * width + c, v10 = v00 + 1, v01 = v00 + width, v11 = v01 + 1;
                // Counter-clockwise seen from the front (+Z).
                Triangle(sink, v00, v10, v11);
                if (count == 2)
                    Triangle(sink, v00, v11, v01);
            }
            progress(0.5 + 0.5 * (r + 1) / grid.Rows);
        }
        sink.Flush();
    }

    static void Triangle(LittleEndianSink sink, int a, int b, int c)
    {
        // The list's length, the uchar declared in the header, precedes its three indices.
        sink.Byte(3);
        sink.Int32(a); sink.Int32(b); sink.Int32(c);
    }

    static string Header(ReliefGrid grid) =>
        "ply\n" +
        "format binary_little_endian 1.0\n" +
        $"comment generated carved wall relief, {ReliefSurface.Width} x {ReliefSurface.Height} m, {grid.Columns} x {grid.Rows} cells\n" +
        "comment units metres, +Y up, +Z out of the wall, colours sRGB\n" +
        $"element vertex {grid.Vertices}\n" +
        "property float x\nproperty float y\nproperty float z\n" +
        "property float nx\nproperty float ny\nproperty float nz\n" +
        "property uchar red\nproperty uchar green\nproperty uchar blue\n" +
        $"element face {grid.Triangles}\n" +
        "property list uchar int vertex_indices\n" +
        "end_header\n";
}
