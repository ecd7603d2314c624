/*
 * Holds triangle meshes and a tree of named nodes, and serialises such a tree into one binary glTF
 * file in memory. Write walks the tree depth first: a node leads to a mesh, a mesh to accessors
 * and a material, an accessor to a buffer view. Its local functions append to one shared binary
 * stream and shared JSON arrays, and return the index of what they added so the caller can refer
 * to it. The document is assembled only after the walk, because it states the final buffer length;
 * the header and the two chunks are written last.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>A triangle mesh with smooth normals, in model units (metres).</summary>
public sealed class MeshData
{
    /// <summary>
    /// Positions and Normals run in parallel: entry i of both describes vertex i. Indices holds
    /// three entries per triangle, pointing into both lists.
    /// </summary>
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<int> Indices { get; } = new();

    public int TriangleCount => Indices.Count / 3;

    /// <summary>Appends another mesh, so one structure made of several pieces is one mesh.</summary>
    public MeshData Append(MeshData other)
    {
        // Read before the positions are added, since it is the new index of the other mesh's
        // vertex 0. With 10 vertices here, index 2 of the other mesh becomes 12.
        int offset = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        foreach (int i in other.Indices) Indices.Add(i + offset);
        return this;
    }

    public MeshData Transformed(Matrix4x4 m)
    {
        var result = new MeshData();
        // Normals need the inverse transpose to stay perpendicular under uneven scale: with a
        // scale of (2, 1, 1), a normal along (1, 1, 0) must turn to (0.5, 1, 0) before it is
        // normalised. The matrix has to be invertible for this.
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        foreach (var p in Positions) result.Positions.Add(Vector3.Transform(p, m));
        foreach (var n in Normals) result.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix)));
        result.Indices.AddRange(Indices);
        return result;
    }
}

/// <summary>A node of a model: a name, an optional mesh with its colour, children, and the flags the game reads.</summary>
public sealed class ModelNode
{
    public ModelNode(string name) => Name = name;
    public string Name { get; }
    public MeshData? Mesh { get; set; }
    /// <summary>Another node whose mesh this one draws (shared mesh, written once).</summary>
    public ModelNode? SharesMeshOf { get; set; }
    /// <summary>
    /// The GLB takes a mesh's material from the node that owns the mesh, so a colour set on a node
    /// with SharesMeshOf doesn't reach the file. PreviewRenderer.DrawnParts does use that node's
    /// own colour.
    /// </summary>
    public Vector4 Color { get; set; } = new(0.9f, 0.86f, 0.75f, 1f);
    public List<ModelNode> Children { get; } = new();
    /// <summary>Engine flags kept in the node's extras: tag, whether its renderer starts enabled, whether it has a collider.</summary>
    public string? Tag { get; set; }
    public bool RendererEnabled { get; set; } = true;
    public bool Collider { get; set; }

    /// <summary>
    /// Returns the child, not this node, so chained calls build downwards instead of adding
    /// siblings.
    /// </summary>
    public ModelNode Add(ModelNode child) { Children.Add(child); return child; }
}

/// <summary>
/// Writes glTF 2.0 binary files (.glb): one JSON chunk and one binary chunk. Output is byte-for-byte
/// deterministic for the same input.
/// </summary>
public static class GlbWriter
{
    /// <summary>
    /// Numeric codes glTF takes over from OpenGL: two buffer view targets, then three component
    /// types.
    /// </summary>
    const int ArrayBuffer = 34962, ElementArrayBuffer = 34963, Float = 5126, UnsignedInt = 5125, UnsignedShort = 5123;

    public static byte[] Write(ModelNode root, string generator = "Zelvik content builder")
    {
        var bin = new MemoryStream();
        var nodes = new JsonArray();
        var meshes = new JsonArray();
        var materials = new JsonArray();
        var accessors = new JsonArray();
        var views = new JsonArray();
        // Nodes are compared by reference and colours by value, so nodes sharing an owner get one
        // mesh and equal colours get one material.
        var meshIndex = new Dictionary<ModelNode, int>();
        var materialIndex = new Dictionary<Vector4, int>();

        // Pads before each view, because glTF wants data aligned to its component size. Three
        // 16-bit indices take 6 bytes, so two zeros follow and the next view starts at 8;
        // byteLength still says 6.
        int AddView(byte[] data, int target)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            int offset = (int)bin.Length;
            bin.Write(data);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = data.Length, ["target"] = target });
            return views.Count - 1;
        }

        int AddVec3(List<Vector3> values, bool minMax)
        {
            var data = new byte[values.Count * 12];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < values.Count; i++)
            {
                var v = values[i];
                BitConverter.TryWriteBytes(data.AsSpan(i * 12), v.X);
                BitConverter.TryWriteBytes(data.AsSpan(i * 12 + 4), v.Y);
                BitConverter.TryWriteBytes(data.AsSpan(i * 12 + 8), v.Z);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            var acc = new JsonObject
            {
                ["bufferView"] = AddView(data, ArrayBuffer), ["componentType"] = Float,
                ["count"] = values.Count, ["type"] = "VEC3",
            };
            // glTF demands bounds for POSITION accessors only, so normals go without them.
            if (minMax)
            {
                acc["min"] = new JsonArray(min.X, min.Y, min.Z);
                acc["max"] = new JsonArray(max.X, max.Y, max.Z);
            }
            accessors.Add(acc);
            return accessors.Count - 1;
        }

        int AddIndices(List<int> indices, int vertexCount)
        {
            // At most 65535 vertices means a highest index of 65534. That keeps 65535 unused,
            // which glTF reserves in 16-bit index data.
            bool small = vertexCount <= ushort.MaxValue;
            var data = new byte[indices.Count * (small ? 2 : 4)];
            for (int i = 0; i < indices.Count; i++)
            {
                if (small) BitConverter.TryWriteBytes(data.AsSpan(i * 2), (ushort)indices[i]);
                else BitConverter.TryWriteBytes(data.AsSpan(i * 4), (uint)indices[i]);
            }
            accessors.Add(new JsonObject
            {
                ["bufferView"] = AddView(data, ElementArrayBuffer),
                ["componentType"] = small ? UnsignedShort : UnsignedInt,
                ["count"] = indices.Count, ["type"] = "SCALAR",
            });
            return accessors.Count - 1;
        }

        int Material(Vector4 color)
        {
            if (materialIndex.TryGetValue(color, out int m)) return m;
            var mat = new JsonObject
            {
                ["name"] = $"mat{materials.Count}",
                ["pbrMetallicRoughness"] = new JsonObject
                {
                    ["baseColorFactor"] = new JsonArray(color.X, color.Y, color.Z, color.W),
                    ["metallicFactor"] = 0.0, ["roughnessFactor"] = 0.8,
                },
            };
            // Without this, glTF's default opaque mode would ignore the alpha value.
            if (color.W < 1f) mat["alphaMode"] = "BLEND";
            materials.Add(mat);
            materialIndex[color] = materials.Count - 1;
            return materials.Count - 1;
        }

        int Mesh(ModelNode owner)
        {
            if (meshIndex.TryGetValue(owner, out int existing)) return existing;
            // The owner must carry a mesh itself: SharesMeshOf is followed one step, not along a
            // chain.
            var mesh = owner.Mesh!;
            int pos = AddVec3(mesh.Positions, true);
            int nor = AddVec3(mesh.Normals, false);
            int idx = AddIndices(mesh.Indices, mesh.Positions.Count);
            meshes.Add(new JsonObject
            {
                ["name"] = owner.Name,
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = pos, ["NORMAL"] = nor },
                    ["indices"] = idx, ["material"] = Material(owner.Color), ["mode"] = 4,
                }),
            });
            meshIndex[owner] = meshes.Count - 1;
            return meshes.Count - 1;
        }

        int AddNode(ModelNode node)
        {
            var json = new JsonObject { ["name"] = node.Name };
            // The node is added before its children, so the root gets index 0 and parents precede
            // their children. The JSON object is filled in afterwards through the same reference.
            nodes.Add(json);
            int index = nodes.Count - 1;
            // A shared mesh wins over the node's own when both are set.
            var owner = node.SharesMeshOf ?? (node.Mesh != null ? node : null);
            if (owner != null) json["mesh"] = Mesh(owner);
            var extras = new JsonObject();
            if (node.Tag != null) extras["tag"] = node.Tag;
            if (owner != null)
            {
                extras["renderer"] = node.RendererEnabled;
                extras["collider"] = node.Collider;
            }
            if (extras.Count > 0) json["extras"] = extras;
            if (node.Children.Count > 0)
            {
                // Recursion expects a real tree: a node reachable by two paths is written twice,
                // and a cycle would never end. Leaves get no children entry, since glTF forbids an
                // empty array there.
                var children = new JsonArray();
                foreach (var c in node.Children) children.Add(AddNode(c));
                json["children"] = children;
            }
            return index;
        }

        int rootIndex = AddNode(root);
        while (bin.Length % 4 != 0) bin.WriteByte(0);
        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = generator },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = root.Name, ["nodes"] = new JsonArray(rootIndex) }),
            ["nodes"] = nodes,
            ["meshes"] = meshes,
            ["materials"] = materials,
            ["accessors"] = accessors,
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        byte[] jsonBytes = Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        // Rounds up to a multiple of four, as GLB chunks require: 61 becomes 64, and 64 stays 64.
        int jsonPadded = (jsonBytes.Length + 3) & ~3;
        byte[] binBytes = bin.ToArray();

        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write(0x46546C67u); // "glTF"
        w.Write(2u);
        // The total covers the 12-byte header, an 8-byte length and type before each chunk, and
        // both padded chunks: 100 bytes of JSON and 40 of data give 168.
        w.Write((uint)(12 + 8 + jsonPadded + 8 + binBytes.Length));
        w.Write((uint)jsonPadded);
        w.Write(0x4E4F534Au); // "JSON"
        w.Write(jsonBytes);
        // JSON is padded with spaces so that it still parses; the binary chunk was padded with
        // zeros earlier.
        for (int i = jsonBytes.Length; i < jsonPadded; i++) w.Write((byte)' ');
        w.Write((uint)binBytes.Length);
        w.Write(0x004E4942u); // "BIN\0"
        w.Write(binBytes);
        w.Flush();
        return output.ToArray();
    }
}
