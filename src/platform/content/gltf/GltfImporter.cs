using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using SiteTour.Platform.Formats;
using SiteTour.Platform.Render;
using EngineMaterial = SiteTour.Platform.Render.Material;
using EngineMesh = SiteTour.Platform.Render.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Texture = SiteTour.Platform.Render.Texture;
using DrawMode = SharpGLTF.Schema2.PrimitiveType;

namespace SiteTour.Platform.Content.Gltf;

/// <summary>
/// Reads a glTF 2.0 file (.glb, or .gltf with external or embedded buffers and pictures) into a
/// <see cref="ModelAsset"/> in engine space. glTF is right-handed; the engine is left-handed, so z is
/// mirrored (positions, normals, translations), rotations become (-x, -y, z, w) and every triangle's
/// winding is reversed: the model looks as it does in any glTF viewer, seen from its front.
/// </summary>
public static class GltfImporter
{
    /// <summary>A model file read from disk (tools, tests); see the overload below.</summary>
    public static ModelAsset Load(string fullPath, string displayPath, Action<string>? warn = null) =>
        Load(ContentFiles.FromDisk(), fullPath, displayPath, warn);

    /// <summary>A model file read from disk whose pictures may have up to <paramref name="maxPicturePixels"/> pixels (a scan's import).</summary>
    public static ModelAsset Load(string fullPath, string displayPath, long maxPicturePixels, Action<string>? warn = null) =>
        Load(ContentFiles.FromDisk(), fullPath, displayPath, warn, maxPicturePixels);

    /// <summary>
    /// Loads a model, reading it and the files it names through a package's files, or throws a
    /// <see cref="ContentException"/> naming <paramref name="displayPath"/>.
    /// Problems that leave the model usable (a scene root also listed as another node's child, an
    /// unreadable picture) are passed to <paramref name="warn"/> and the model still loads.
    /// </summary>
    public static ModelAsset Load(ContentFiles files, string fullPath, string displayPath, Action<string>? warn = null, long maxPicturePixels = PictureDecoder.MaxPixels)
    {
        warn ??= _ => { };
        var root = Read(files, fullPath, displayPath, warn);
        try
        {
            return new Converter(root, displayPath, warn, maxPicturePixels).Convert();
        }
        catch (ContentException) { throw; }
        catch (Exception ex)
        {
            throw new ContentException(displayPath, 0, $"broken data in glTF file '{Path.GetFileName(displayPath)}': " + Clean(ex.Message));
        }
    }

    private static ModelRoot Read(ContentFiles files, string fullPath, string displayPath, Action<string> warn)
    {
        if (!files.Exists(fullPath)) throw new ContentException(displayPath, 0, $"glTF file '{displayPath}' not found");
        try
        {
            return ReadWith(files, fullPath, displayPath, ValidationMode.TryFix);
        }
        catch (Exception strict)
        {
            // Some exporters write files that break a rule the data does not depend on (a scene root also
            // listed as another node's child). Read those without the checks; our own walk of the node
            // tree and of the accessors below reports what would really break.
            ModelRoot lenient;
            try { lenient = ReadWith(files, fullPath, displayPath, ValidationMode.Skip); }
            catch (Exception) { throw new ContentException(displayPath, 0, $"cannot read glTF file '{Path.GetFileName(displayPath)}': " + Clean(strict.Message)); }
            warn($"{displayPath}: {Clean(strict.Message)}; read without validation");
            return lenient;
        }
    }

    private static ModelRoot ReadWith(ContentFiles files, string fullPath, string displayPath, ValidationMode mode)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        var shownFolder = Path.GetDirectoryName(displayPath) ?? "";
        var context = ReadContext.Create(name => ReadBeside(files, folder, shownFolder, name));
        context.WithSettingsFrom(new ReadSettings { Validation = mode });
        return context.ReadSchema2(Path.GetFileName(fullPath));
    }

    /// <summary>Files a model refers to must lie in the model's folder or below it.</summary>
    private static ArraySegment<byte> ReadBeside(ContentFiles files, string folder, string shownFolder, string name)
    {
        var relative = Uri.UnescapeDataString(name);
        var full = SafePath.Combine(folder, relative, "the model's folder");
        if (!files.Exists(full)) throw new FileNotFoundException($"missing file '{relative}' beside the model");
        // The model itself and the buffers and pictures it names count as model files, whatever their names.
        var shown = Path.Combine(shownFolder, relative).Replace('\\', '/');
        return new ArraySegment<byte>(files.ReadAllBytes(full, shown, PackageFileKind.Model));
    }

    /// <summary>The library's message without its advice lines.</summary>
    internal static string Clean(string message)
    {
        var first = message.Split('\n')[0].Trim();
        int cut = first.IndexOf("Model generated by", StringComparison.Ordinal);
        if (cut > 0) first = first[..cut].Trim();
        return first.TrimEnd('.');
    }

    private sealed class Converter(ModelRoot model, string file, Action<string> warn, long maxPicturePixels)
    {
        private readonly Dictionary<int, (EngineMesh[] Meshes, EngineMaterial[] Materials)> _meshes = new();
        private readonly Dictionary<int, EngineMaterial> _materials = new();
        private readonly Dictionary<int, Texture?> _textures = new();
        private readonly HashSet<int> _visited = new();

        // Scene objects are walked recursively; a deeper tree could exhaust the stack.
        private const int MaxDepth = 256;
        private EngineMaterial? _defaultMaterial;

        public ModelAsset Convert()
        {
            var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null);
            IEnumerable<Node> roots = scene != null
                ? scene.VisualChildren
                : model.LogicalNodes.Where(n => n.VisualParent == null);
            var nodes = roots.Select(n => ConvertNode(n, 1)).ToList();
            return new ModelAsset { Roots = nodes };
        }

        private ModelNode ConvertNode(Node node, int depth)
        {
            if (depth > MaxDepth)
                throw new ContentException(file, 0, $"the node tree of '{Path.GetFileName(file)}' is deeper than {MaxDepth} levels");
            if (!_visited.Add(node.LogicalIndex))
                throw new ContentException(file, 0, $"node {node.LogicalIndex} '{node.Name}' of '{Path.GetFileName(file)}' appears twice in the node tree (a cycle or a shared child)");
            var t = node.LocalTransform;
            Vector3 scale = Vector3.One, translation;
            Quaternion rotation = Quaternion.Identity;
            if (t.IsSRT)
            {
                scale = t.Scale;
                rotation = t.Rotation;
                translation = t.Translation;
            }
            else if (!Matrix4x4.Decompose(t.Matrix, out scale, out rotation, out translation))
            {
                warn($"{file}: node {node.LogicalIndex} '{node.Name}' has a matrix that is not scale, rotation and translation; only its translation is kept");
                scale = Vector3.One;
                rotation = Quaternion.Identity;
                translation = t.Matrix.Translation;
            }
            var (meshes, materials) = node.Mesh != null ? ConvertMesh(node.Mesh) : (Array.Empty<EngineMesh>(), Array.Empty<EngineMaterial>());
            return new ModelNode
            {
                Name = NodeName(node),
                LocalPosition = Handedness.Mirror(translation),
                LocalRotation = Quaternion.Normalize(Handedness.Mirror(rotation)),
                LocalScale = scale,
                Meshes = meshes,
                Materials = materials,
                Children = node.VisualChildren.Select(c => ConvertNode(c, depth + 1)).ToList(),
            };
        }

        /// <summary>The node's name ("Node N" when it has none); '/' would split object paths, so it becomes '_'.</summary>
        private static string NodeName(Node node) =>
            string.IsNullOrWhiteSpace(node.Name) ? $"Node {node.LogicalIndex}" : node.Name.Replace('/', '_');

        private (EngineMesh[], EngineMaterial[]) ConvertMesh(GltfMesh mesh)
        {
            if (_meshes.TryGetValue(mesh.LogicalIndex, out var done)) return done;
            var meshes = new List<EngineMesh>();
            var materials = new List<EngineMaterial>();
            var baseName = string.IsNullOrWhiteSpace(mesh.Name) ? $"Mesh {mesh.LogicalIndex}" : mesh.Name;
            for (int p = 0; p < mesh.Primitives.Count; p++)
            {
                var prim = mesh.Primitives[p];
                var name = mesh.Primitives.Count > 1 ? $"{baseName} #{p}" : baseName;
                var converted = ConvertPrimitive(prim, name);
                if (converted == null) continue;
                meshes.Add(converted);
                materials.Add(prim.Material != null ? ConvertMaterial(prim.Material) : DefaultMaterial());
            }
            var result = (meshes.ToArray(), materials.ToArray());
            _meshes[mesh.LogicalIndex] = result;
            return result;
        }

        private EngineMesh? ConvertPrimitive(MeshPrimitive prim, string name)
        {
            var positionAccessor = prim.GetVertexAccessor("POSITION");
            if (positionAccessor == null)
            {
                warn($"{file}: mesh '{name}' has a primitive without positions; skipped");
                return null;
            }
            if (prim.DrawPrimitiveType is not (DrawMode.TRIANGLES or DrawMode.TRIANGLE_STRIP or DrawMode.TRIANGLE_FAN))
            {
                warn($"{file}: mesh '{name}' draws {prim.DrawPrimitiveType}, not triangles; skipped");
                return null;
            }
            var gltfPositions = positionAccessor.AsVector3Array();
            int count = gltfPositions.Count;
            var positions = new Vector3[count];
            for (int i = 0; i < count; i++) positions[i] = Handedness.Mirror(gltfPositions[i]);

            var indices = new List<int>();
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                if ((uint)a >= count || (uint)b >= count || (uint)c >= count)
                    throw new ContentException(file, 0, $"mesh '{name}' of '{Path.GetFileName(file)}' has a triangle index beyond its {count} vertices");
                // Mirroring z turns counter-clockwise into clockwise as seen from the front; swapping two corners keeps the front.
                indices.Add(a);
                indices.Add(c);
                indices.Add(b);
            }

            Vector3[] normals;
            var normalAccessor = prim.GetVertexAccessor("NORMAL");
            if (normalAccessor != null && normalAccessor.Count == count)
            {
                var n = normalAccessor.AsVector3Array();
                normals = new Vector3[count];
                for (int i = 0; i < count; i++) normals[i] = Handedness.Mirror(n[i]);
            }
            else normals = SmoothNormals(positions, indices);

            var uvSet = BaseColorTextureSet(prim.Material);
            var uvAccessor = prim.GetVertexAccessor("TEXCOORD_" + uvSet) ?? prim.GetVertexAccessor("TEXCOORD_0");
            var uvs = new Vector2[count];
            if (uvAccessor != null && uvAccessor.Count == count)
            {
                var uv = uvAccessor.AsVector2Array();
                for (int i = 0; i < count; i++) uvs[i] = uv[i];
            }

            var colors = Array.Empty<Math.Color>();
            var colorAccessor = prim.GetVertexAccessor("COLOR_0");
            if (colorAccessor != null && colorAccessor.Count == count)
            {
                var c = colorAccessor.Dimensions == SharpGLTF.Schema2.DimensionType.VEC3
                    ? colorAccessor.AsVector3Array().Select(v => new Vector4(v, 1f)).ToArray()
                    : colorAccessor.AsVector4Array().ToArray();
                colors = c.Select(LinearToDisplay).ToArray();
            }

            return new EngineMesh
            {
                Path = file + "#" + name.Replace('/', '_'),
                Positions = positions,
                Normals = normals,
                UVs = uvs,
                Colors = colors,
                Indices = indices.ToArray(),
            };
        }

        private static int BaseColorTextureSet(GltfMaterial? m)
        {
            var channel = m?.FindChannel("BaseColor");
            return channel is { Texture: not null } c ? c.TextureCoordinate : 0;
        }

        /// <summary>Area-weighted vertex normals for primitives that come without any.</summary>
        private static Vector3[] SmoothNormals(Vector3[] positions, List<int> indices)
        {
            var normals = new Vector3[positions.Length];
            for (int i = 0; i + 2 < indices.Count; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
            for (int i = 0; i < normals.Length; i++)
                normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
            return normals;
        }

        private EngineMaterial DefaultMaterial() => _defaultMaterial ??= new EngineMaterial { Path = file + "#default" };

        private EngineMaterial ConvertMaterial(GltfMaterial m)
        {
            if (_materials.TryGetValue(m.LogicalIndex, out var done)) return done;
            var material = new EngineMaterial
            {
                Path = file + "#" + (string.IsNullOrWhiteSpace(m.Name) ? $"Material {m.LogicalIndex}" : m.Name),
                Shader = m.Unlit ? ShaderKind.Unlit : ShaderKind.Lit,
                DoubleSided = m.DoubleSided,
                AlphaMode = m.Alpha switch
                {
                    SharpGLTF.Schema2.AlphaMode.MASK => Render.AlphaMode.Mask,
                    SharpGLTF.Schema2.AlphaMode.BLEND => Render.AlphaMode.Blend,
                    _ => Render.AlphaMode.Opaque,
                },
                AlphaCutoff = m.AlphaCutoff,
            };
            var channel = m.FindChannel("BaseColor");
            if (channel is { } c)
            {
                material.Color = LinearToDisplay(c.Color);
                if (c.Texture?.PrimaryImage is { } image) material.MainTexture = ConvertImage(image);
            }
            _materials[m.LogicalIndex] = material;
            return material;
        }

        private Texture? ConvertImage(Image image)
        {
            if (_textures.TryGetValue(image.LogicalIndex, out var done)) return done;
            Texture? texture = null;
            var content = image.Content;
            var label = $"{file}#image {image.LogicalIndex}" + (string.IsNullOrWhiteSpace(image.Name) ? "" : $" '{image.Name}'");
            if (!content.IsValid || !(content.IsPng || content.IsJpg))
                warn($"{label}: only PNG and JPEG pictures are read; drawn without it");
            else
            {
                try
                {
                    texture = PictureDecoder.Decode(content.Content.ToArray(), label, maxPicturePixels);
                    texture.Path = label;
                }
                catch (ContentException ex) { warn(ex.Report + "; drawn without it"); }
            }
            _textures[image.LogicalIndex] = texture;
            return texture;
        }

        /// <summary>glTF colour factors and vertex colours are linear light; our colours are display (sRGB) values.</summary>
        private static Math.Color LinearToDisplay(Vector4 c) => new(ToSrgb(c.X), ToSrgb(c.Y), ToSrgb(c.Z), System.Math.Clamp(c.W, 0f, 1f));

        private static float ToSrgb(float linear)
        {
            linear = System.Math.Clamp(linear, 0f, 1f);
            return linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
        }
    }
}
