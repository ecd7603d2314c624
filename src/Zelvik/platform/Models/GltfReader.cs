/*
 * Read checks the file header, parses the JSON chunk and walks the scene's nodes recursively. Each
 * node that names a mesh goes through a local function that pulls vertices and indices out of the
 * binary chunk with ReadVec3 and ReadIndices, both of which get their bytes from View. Meshes are
 * cached by index, so nodes that name the same mesh share one MeshPart. Values are copied out of
 * the JSON, so the result stays usable after the document is disposed. Malformed input surfaces as
 * an exception, from the checks here or from the JSON lookups, and GltfModel.Load turns the
 * expected kinds into a null result.
 */
using System.Numerics;
using System.Text.Json;

namespace Zelvik.Platform;

/// <summary>
/// Reads glTF 2.0 binary files (.glb) into plain node and mesh data: node names, local transforms, triangle meshes
/// (positions, normals, indices), base colours, the engine flags kept in node extras ("tag", "renderer",
/// "collider") and a mesh's closed-volume orientation kept in its extras ("orientation"). glTF is right-handed; the engine is left-handed with +Z into the screen, so z is negated and
/// triangle winding flipped: a model that faces +Z in its file faces the camera here.
/// </summary>
public static class GltfReader
{
    /// <summary>
    /// Several nodes can hold the same instance, so a change to its arrays shows in all of them.
    /// GltfModel uses it as a dictionary key; with no equality of its own it compares by reference,
    /// which is how shared geometry becomes one engine mesh.
    /// </summary>
    public sealed class MeshPart
    {
        public Vector3[] Positions = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        /// <summary>
        /// Three entries per triangle, already in the engine's winding, each checked to be a valid
        /// position in Positions.
        /// </summary>
        public int[] Indices = Array.Empty<int>();
        public Color32 Color = new(230, 220, 200, 255);
        public bool Translucent;
        public string Name = "";
        /// <summary>The mesh's index in the file.</summary>
        public int Index;
        /// <summary>Closed-volume orientation the file states (extras "orientation": 1, -1, 0), if any.</summary>
        public int? Orientation;
    }

    public sealed class NodeData
    {
        public string Name = "";
        public Vector3 Translation;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
        public MeshPart? Mesh;
        /// <summary>
        /// Null when the extras name no tag. GltfModel gives an untagged node with RendererEnabled
        /// false its own material copy, one step later in the render queue.
        /// </summary>
        public string? Tag;
        public bool RendererEnabled = true;
        public bool Collider = true;
        public List<NodeData> Children = new();
    }

    /// <summary>Parses a .glb; throws <see cref="InvalidDataException"/> when the file is not a valid glTF binary.</summary>
    public static NodeData Read(byte[] glb)
    {
        // The 20 bytes are the 12-byte file header plus the first chunk's length and type. The
        // size test must come first, since the reads that follow rely on those bytes being there.
        if (glb.Length < 20 || BitConverter.ToUInt32(glb, 0) != 0x46546C67u)
            throw new InvalidDataException("not a glTF binary");
        int jsonLength = (int)BitConverter.ToUInt32(glb, 12);
        if (BitConverter.ToUInt32(glb, 16) != 0x4E4F534Au || 20 + jsonLength > glb.Length)
            throw new InvalidDataException("glTF binary without a JSON chunk");
        using var doc = JsonDocument.Parse(glb.AsMemory(20, jsonLength));
        var root = doc.RootElement;
        // The extra 8 bytes skip the second chunk's own length and type: with 100 bytes of JSON,
        // that length is at 120 and the data starts at 128.
        int binStart = 20 + jsonLength + 8;
        // The length is read only if the whole chunk header fits, which keeps the read inside the
        // array.
        int binLength = binStart <= glb.Length ? (int)BitConverter.ToUInt32(glb, 20 + jsonLength) : 0;
        if (binStart + binLength > glb.Length) throw new InvalidDataException("glTF binary chunk is truncated");
        var bin = new ReadOnlyMemory<byte>(glb, binStart, binLength);

        var meshes = new Dictionary<int, MeshPart>();
        MeshPart Mesh(int index)
        {
            if (meshes.TryGetValue(index, out var cached)) return cached;
            var mesh = root.GetProperty("meshes")[index];
            var prim = mesh.GetProperty("primitives")[0];
            var attributes = prim.GetProperty("attributes");
            var part = new MeshPart { Name = mesh.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "", Index = index };
            // A number that is not a whole value in -1..1, such as 2 or 0.5, leaves the
            // orientation null instead of failing the load, and GltfModel then sets none on the
            // mesh.
            if (mesh.TryGetProperty("extras", out var meshExtras) && meshExtras.ValueKind == JsonValueKind.Object
                && meshExtras.TryGetProperty("orientation", out var orientation) && orientation.TryGetInt32(out int o) && o is >= -1 and <= 1)
                part.Orientation = o;
            part.Positions = ReadVec3(root, bin, attributes.GetProperty("POSITION").GetInt32());
            // Without normals in the file, each position gets a zero vector, so the loop below can
            // treat both arrays alike.
            part.Normals = attributes.TryGetProperty("NORMAL", out var nor) ? ReadVec3(root, bin, nor.GetInt32()) : new Vector3[part.Positions.Length];
            // Editing in place is possible because ReadVec3 builds a new array on each call, even
            // when two meshes name the same accessor. A position (1, 2, 3) becomes (1, 2, -3).
            for (int i = 0; i < part.Positions.Length; i++)
            {
                part.Positions[i].Z = -part.Positions[i].Z;
                part.Normals[i].Z = -part.Normals[i].Z;
            }
            // A primitive without indices uses its positions in file order, three to a triangle.
            part.Indices = prim.TryGetProperty("indices", out var idx)
                ? ReadIndices(root, bin, idx.GetInt32())
                : Enumerable.Range(0, part.Positions.Length).ToArray();
            // Mirroring one axis reverses the sense in which a triangle turns, so its last two
            // corners swap to restore it: (0, 1, 2) becomes (0, 2, 1).
            for (int i = 0; i + 2 < part.Indices.Length; i += 3)
                (part.Indices[i + 1], part.Indices[i + 2]) = (part.Indices[i + 2], part.Indices[i + 1]);
            // The unsigned comparison also catches negative values, which a 4-byte index too large
            // for an int becomes in ReadIndices.
            foreach (int i in part.Indices)
                if ((uint)i >= (uint)part.Positions.Length) throw new InvalidDataException("glTF index out of range");
            if (prim.TryGetProperty("material", out var matIndex))
            {
                var mat = root.GetProperty("materials")[matIndex.GetInt32()];
                if (mat.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorFactor", out var bc))
                {
                    // Scales 0..1 to a byte and clamps what lies outside: 0.5 gives 128, and 1.2
                    // gives 255 rather than wrapping round in the cast.
                    byte C(int k) => (byte)Math.Clamp(MathF.Round(bc[k].GetSingle() * 255f), 0, 255);
                    part.Color = new Color32(C(0), C(1), C(2), C(3));
                }
                // Only "BLEND" counts as translucent; any other mode, or none, leaves the part
                // opaque.
                part.Translucent = mat.TryGetProperty("alphaMode", out var am) && am.GetString() == "BLEND";
            }
            meshes[index] = part;
            return part;
        }

        NodeData Node(int index, int depth)
        {
            // Children are named by index, so a malformed file can make a node its own descendant.
            // The limit turns that into an exception the caller can catch, where endless recursion
            // would overflow the stack and end the process.
            if (depth > 64) throw new InvalidDataException("glTF node tree too deep");
            var node = root.GetProperty("nodes")[index];
            var data = new NodeData { Name = node.TryGetProperty("name", out var nm) ? nm.GetString() ?? $"node{index}" : $"node{index}" };
            if (node.TryGetProperty("translation", out var t)) data.Translation = new Vector3(t[0].GetSingle(), t[1].GetSingle(), -t[2].GetSingle());
            // Mirroring z keeps turns about z and reverses those about x and y, hence the two
            // negated components. Scale needs no change, as it acts along each axis regardless of
            // direction.
            if (node.TryGetProperty("rotation", out var r)) data.Rotation = new Quaternion(-r[0].GetSingle(), -r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            if (node.TryGetProperty("scale", out var s)) data.Scale = new Vector3(s[0].GetSingle(), s[1].GetSingle(), s[2].GetSingle());
            if (node.TryGetProperty("mesh", out var m)) data.Mesh = Mesh(m.GetInt32());
            if (node.TryGetProperty("extras", out var extras) && extras.ValueKind == JsonValueKind.Object)
            {
                // A tag that is neither a string nor null throws here, as does a non-boolean flag
                // below; GltfModel.Load catches that and rejects the whole model.
                if (extras.TryGetProperty("tag", out var tag)) data.Tag = tag.GetString();
                if (extras.TryGetProperty("renderer", out var ren)) data.RendererEnabled = ren.GetBoolean();
                if (extras.TryGetProperty("collider", out var col)) data.Collider = col.GetBoolean();
            }
            if (node.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) data.Children.Add(Node(c.GetInt32(), depth + 1));
            return data;
        }

        int sceneIndex = root.TryGetProperty("scene", out var sc) ? sc.GetInt32() : 0;
        var scene = root.GetProperty("scenes")[sceneIndex];
        var sceneNodes = scene.GetProperty("nodes");
        // A single root is returned as it is, with its own transform. Otherwise the roots hang
        // under an added node with an identity transform, which has no children if the list is
        // empty.
        if (sceneNodes.GetArrayLength() == 1) return Node(sceneNodes[0].GetInt32(), 0);
        var top = new NodeData { Name = scene.TryGetProperty("name", out var sn) ? sn.GetString() ?? "scene" : "scene" };
        foreach (var n in sceneNodes.EnumerateArray()) top.Children.Add(Node(n.GetInt32(), 0));
        return top;
    }

    /// <summary>
    /// Returns the bytes from the accessor's start to the end of its view; callers must check that
    /// their element count fits. A stride of 0 means the view states none.
    /// </summary>
    static ReadOnlySpan<byte> View(JsonElement root, ReadOnlyMemory<byte> bin, int accessorIndex, out JsonElement accessor, out int stride)
    {
        accessor = root.GetProperty("accessors")[accessorIndex];
        var view = root.GetProperty("bufferViews")[accessor.GetProperty("bufferView").GetInt32()];
        // Held as long so that adding two large int values cannot overflow and slip past the
        // bounds check.
        long viewStart = view.TryGetProperty("byteOffset", out var o) ? o.GetInt32() : 0;
        long length = view.GetProperty("byteLength").GetInt32();
        long inView = accessor.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0;
        stride = view.TryGetProperty("byteStride", out var st) ? st.GetInt32() : 0;
        if (viewStart < 0 || length < 0 || viewStart + length > bin.Length)
            throw new InvalidDataException("glTF buffer view outside the binary chunk");
        if (inView < 0 || inView > length)
            throw new InvalidDataException("glTF accessor starts outside its buffer view");
        // The accessor reads from its own offset up to the end of its view, never past it.
        return bin.Span.Slice((int)(viewStart + inView), (int)(length - inView));
    }

    /// <summary>
    /// Returns the file's own coordinates; the caller converts them to the engine's handedness.
    /// </summary>
    static Vector3[] ReadVec3(JsonElement root, ReadOnlyMemory<byte> bin, int accessorIndex)
    {
        var span = View(root, bin, accessorIndex, out var acc, out int stride);
        if (acc.GetProperty("componentType").GetInt32() != 5126 || acc.GetProperty("type").GetString() != "VEC3")
            throw new InvalidDataException("glTF vertex attribute is not float VEC3");
        int count = acc.GetProperty("count").GetInt32();
        if (count < 0) throw new InvalidDataException("glTF accessor with a negative count");
        if (stride == 0) stride = 12;
        // The last element needs only its 12 bytes, not a full stride: 3 elements with stride 24
        // need 2 * 24 + 12 = 60 bytes. A count of zero with packed data needs none.
        if ((long)(count - 1) * stride + 12 > span.Length) throw new InvalidDataException("glTF accessor overruns its view");
        var result = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var s = span.Slice(i * stride, 12);
            result[i] = new Vector3(BitConverter.ToSingle(s), BitConverter.ToSingle(s[4..]), BitConverter.ToSingle(s[8..]));
        }
        return result;
    }

    static int[] ReadIndices(JsonElement root, ReadOnlyMemory<byte> bin, int accessorIndex)
    {
        // The stride is dropped because indices are read as tightly packed.
        var span = View(root, bin, accessorIndex, out var acc, out _);
        int count = acc.GetProperty("count").GetInt32();
        if (count < 0) throw new InvalidDataException("glTF accessor with a negative count");
        int type = acc.GetProperty("componentType").GetInt32();
        int size = type switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => throw new InvalidDataException("glTF index type") };
        if ((long)count * size > span.Length) throw new InvalidDataException("glTF index accessor overruns its view");
        var result = new int[count];
        for (int i = 0; i < count; i++)
            result[i] = size switch
            {
                1 => span[i],
                2 => BitConverter.ToUInt16(span[(i * 2)..]),
                _ => (int)BitConverter.ToUInt32(span[(i * 4)..]),
            };
        return result;
    }
}
