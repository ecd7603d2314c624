using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zelvik.Platform;

namespace Zelvik.ContentBuilder.Models3D;

/// <summary>
/// A pass over a written glTF binary that records what the game would otherwise measure at its first draw:
/// each mesh's closed-volume orientation (extras "orientation": 1 or -1 for a closed surface, the sign of its
/// volume as the game reads the file; 0 for an open one, drawn from both sides). Measured on the file as the
/// game's reader gives it, with the game's own test, so the two cannot disagree. The binary chunk is kept
/// as it is; the output is deterministic.
/// </summary>
public static class GlbMeshFacts
{
    public static byte[] Annotate(byte[] glb)
    {
        var orientations = new Dictionary<int, int>();
        void Walk(GltfReader.NodeData node)
        {
            if (node.Mesh is { } part && !orientations.ContainsKey(part.Index))
                orientations[part.Index] = Mesh.ClosedOrientation(part.Positions, part.Indices);
            foreach (var child in node.Children) Walk(child);
        }
        Walk(GltfReader.Read(glb));

        int jsonLength = (int)BitConverter.ToUInt32(glb, 12);
        var doc = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength).TrimEnd(' '))!.AsObject();
        var meshes = doc["meshes"]!.AsArray();
        foreach (var (index, orientation) in orientations.OrderBy(kv => kv.Key))
        {
            var mesh = meshes[index]!.AsObject();
            var extras = mesh["extras"] as JsonObject ?? new JsonObject();
            extras["orientation"] = orientation;
            mesh["extras"] = extras;
        }
        byte[] jsonBytes = Encoding.UTF8.GetBytes(doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        int jsonPadded = (jsonBytes.Length + 3) & ~3;
        int binChunk = glb.Length - (20 + jsonLength);

        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write(0x46546C67u); // "glTF"
        w.Write(2u);
        w.Write((uint)(12 + 8 + jsonPadded + binChunk));
        w.Write((uint)jsonPadded);
        w.Write(0x4E4F534Au); // "JSON"
        w.Write(jsonBytes);
        for (int i = jsonBytes.Length; i < jsonPadded; i++) w.Write((byte)' ');
        w.Write(glb, 20 + jsonLength, binChunk);
        w.Flush();
        return output.ToArray();
    }
}
