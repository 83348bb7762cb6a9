using System.Runtime.InteropServices;

namespace SiteTour.Platform.Scan.Import;

/// <summary>
/// The system's meshoptimizer (Debian: libmeshoptimizer2d), opened at run time so that only importing needs
/// it. Only the calls the scan builder uses are bound, from the 0.18 C API (the first with the border lock).
/// Arrays go in by reference to their first element, so nothing is copied on the way.
/// </summary>
public sealed class MeshOptimizer
{
    private static readonly string[] FileNames = { "libmeshoptimizer.so.2d", "libmeshoptimizer.so.0.18", "libmeshoptimizer.so", "meshoptimizer" };

    /// <summary>Keeps vertices on the edge of the submitted triangles where they are, so neighbours still meet.</summary>
    public const uint LockBorder = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nuint SimplifyCall(ref uint destination, ref uint indices, nuint indexCount, ref float positions,
        nuint vertexCount, nuint stride, nuint targetIndexCount, float targetError, uint options, out float resultError);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate float SimplifyScaleCall(ref float positions, nuint vertexCount, nuint stride);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SpatialSortTrianglesCall(ref uint destination, ref uint indices, nuint indexCount, ref float positions,
        nuint vertexCount, nuint stride);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void OptimizeVertexCacheCall(ref uint destination, ref uint indices, nuint indexCount, nuint vertexCount);

    private readonly SimplifyCall _simplify;
    private readonly SimplifyScaleCall _simplifyScale;
    private readonly SpatialSortTrianglesCall _spatialSort;
    private readonly OptimizeVertexCacheCall _vertexCache;

    private MeshOptimizer(IntPtr library)
    {
        _simplify = Bind<SimplifyCall>(library, "meshopt_simplify");
        _simplifyScale = Bind<SimplifyScaleCall>(library, "meshopt_simplifyScale");
        _spatialSort = Bind<SpatialSortTrianglesCall>(library, "meshopt_spatialSortTriangles");
        _vertexCache = Bind<OptimizeVertexCacheCall>(library, "meshopt_optimizeVertexCache");
    }

    /// <summary>Opens the library, or gives null and why not.</summary>
    public static MeshOptimizer? TryLoad(out string reason)
    {
        foreach (var name in FileNames)
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            try
            {
                reason = "";
                return new MeshOptimizer(library);
            }
            catch (EntryPointNotFoundException ex)
            {
                reason = $"{name} lacks {ex.Message}";
                return null;
            }
        }
        reason = "libmeshoptimizer.so.2d is not installed (Debian: libmeshoptimizer2d)";
        return null;
    }

    /// <summary>
    /// Collapses edges until at most <paramref name="targetIndexCount"/> indices remain or the error would pass
    /// <paramref name="targetError"/> (relative to the mesh's extent); writes the kept triangles into
    /// <paramref name="destination"/> (as long as <paramref name="indices"/>) and returns their index count.
    /// Kept triangles use only vertices of the input, so every vertex keeps its attributes.
    /// </summary>
    public int Simplify(uint[] destination, uint[] indices, int indexCount, float[] positions, int vertexCount,
        int targetIndexCount, float targetError, uint options, out float relativeError)
    {
        if (indexCount == 0 || vertexCount == 0)
        {
            relativeError = 0;
            return 0;
        }
        Check(destination.Length >= indexCount && indices.Length >= indexCount && positions.Length >= vertexCount * 3);
        return (int)_simplify(ref destination[0], ref indices[0], (nuint)indexCount, ref positions[0], (nuint)vertexCount,
            sizeof(float) * 3, (nuint)targetIndexCount, targetError, options, out relativeError);
    }

    /// <summary>The factor that turns a relative simplification error into model units.</summary>
    public float SimplifyScale(float[] positions, int vertexCount) =>
        vertexCount == 0 ? 0 : _simplifyScale(ref positions[0], (nuint)vertexCount, sizeof(float) * 3);

    /// <summary>Reorders triangles along a space-filling curve, so runs of them lie close together.</summary>
    public void SpatialSortTriangles(uint[] destination, uint[] indices, int indexCount, float[] positions, int vertexCount)
    {
        if (indexCount == 0) return;
        Check(destination.Length >= indexCount && indices.Length >= indexCount && positions.Length >= vertexCount * 3);
        _spatialSort(ref destination[0], ref indices[0], (nuint)indexCount, ref positions[0], (nuint)vertexCount, sizeof(float) * 3);
    }

    /// <summary>Reorders triangles for the GPU's vertex cache.</summary>
    public void OptimizeVertexCache(uint[] destination, uint[] indices, int indexCount, int vertexCount)
    {
        if (indexCount == 0) return;
        Check(destination.Length >= indexCount && indices.Length >= indexCount);
        _vertexCache(ref destination[0], ref indices[0], (nuint)indexCount, (nuint)vertexCount);
    }

    private static void Check(bool sizesFit)
    {
        if (!sizesFit) throw new ArgumentException("an array is shorter than the count given with it");
    }

    private static T Bind<T>(IntPtr library, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(library, name, out var address)
            ? Marshal.GetDelegateForFunctionPointer<T>(address)
            : throw new EntryPointNotFoundException(name);
}
