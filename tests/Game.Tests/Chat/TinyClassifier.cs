/*
 * Builds small ONNX model files and packs them, with optional word lists, into a content folder
 * that chat-checker tests can load. Model and Int64Model differ only in the table's element type;
 * both go through Write, which fills the Onnx classes below and serialises them with protobuf-net.
 * BuildPack takes such bytes, writes them beside a manifest and runs the pack builder over both.
 * The Onnx classes carry only data, and their member numbers decide the bytes that an ONNX runtime
 * reads.
 */
using Newtonsoft.Json;
using ProtoBuf;
using Tools.ContentBuilder;

namespace Game.Tests.Chat;

/// <summary>
/// Tiny ONNX classifiers written here, in the shipped model's shape: an int32 [1, 100] input of token ids, a
/// <c>Gather</c> from a table with one score per id, and a <c>ReduceMax</c> to one value. The table decides each
/// character's score, so a test knows what the runtime answers. The messages are the few of onnx.proto needed, with
/// its field numbers.
/// </summary>
public static class TinyClassifier
{
    /// <summary>
    /// The first three are ONNX tensor element types, while AttributeInt belongs to the separate
    /// list of attribute types, so the two kinds are not interchangeable.
    /// </summary>
    public const int FloatType = 1;
    public const int Int32Type = 6;
    public const int Int64Type = 7;
    public const int AttributeInt = 2;

    /// <summary>A model whose score is the largest float of <paramref name="table"/> over the ids it is given.</summary>
    public static byte[] Model(float[] table) =>
        Write(new OnnxTensor { Name = "table", Dims = [table.Length], DataType = FloatType, FloatData = [.. table] }, FloatType);

    /// <summary>The same graph over an int64 table: its output is not a float tensor.</summary>
    public static byte[] Int64Model(long[] table) =>
        Write(new OnnxTensor { Name = "table", Dims = [table.Length], DataType = Int64Type, Int64Data = [.. table] }, Int64Type);

    /// <summary>
    /// Gather and ReduceMax keep the element type, so outputType must match the table's. With table
    /// [0.1, 0.9, 0.3] and ids that are only 0 and 2, the scores are 0.1 and 0.3 and the answer is
    /// 0.3. All 100 positions are looked up, filler ids included, so each id needs an entry in the
    /// table.
    /// </summary>
    private static byte[] Write(OnnxTensor table, int outputType)
    {
        // Nodes are joined by name: "table" and "ids" feed Gather, "scores" feeds ReduceMax, and
        // "score" is the output, so a renamed string must change on both sides. The table is an
        // initializer and not a graph input, which leaves "ids" as the only thing to feed.
        // ReduceMax names no axes and so reduces all of them, while keepdims 1 keeps the result at
        // [1, 1].
        var model = new OnnxModel
        {
            IrVersion = 8,
            ProducerName = "park-tests",
            OpsetImport = [new OnnxOpset { Domain = "", Version = 13 }],
            Graph = new OnnxGraph
            {
                Name = "tiny_chat_filter",
                Initializer = [table],
                Node =
                [
                    new OnnxNode { OpType = "Gather", Name = "lookup", Input = ["table", "ids"], Output = ["scores"], Attribute = [Int("axis", 0)] },
                    new OnnxNode { OpType = "ReduceMax", Name = "max", Input = ["scores"], Output = ["score"], Attribute = [Int("keepdims", 1)] },
                ],
                Input = [Value("ids", Int32Type, 1, 100)],
                Output = [Value("score", outputType, 1, 1)],
            },
        };
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, model);
        return stream.ToArray();
    }

    /// <summary>
    /// Type tells the reader which value field to use, so it is set together with I.
    /// </summary>
    private static OnnxAttribute Int(string name, long value) => new() { Name = name, Type = AttributeInt, I = value };

    private static OnnxValueInfo Value(string name, int elemType, params long[] dims) => new()
    {
        Name = name,
        Type = new OnnxType
        {
            TensorType = new OnnxTensorType { ElemType = elemType, Shape = new OnnxShape { Dim = dims.Select(d => new OnnxDimension { DimValue = d }).ToList() } },
        },
    };

    /// <summary>
    /// Builds a built-in pack holding the given chat-checker resources (any may be absent) and returns its folder,
    /// which <see cref="Platform.Content.Runtime.BuiltInResources"/> reads like the shipped one.
    /// </summary>
    public static string BuildPack(string root, byte[]? model = null, IReadOnlyDictionary<string, int>? vocab = null,
        object? englishList = null, object? reserveWords = null)
    {
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(assets);
        var entries = new List<object>();
        // Writes one asset and lists it in the manifest under a path relative to the assets
        // folder; the file name may hold a subfolder, which is created first.
        void Add(string key, string type, string file, byte[] bytes)
        {
            var path = Path.Combine(assets, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            entries.Add(new { key, type, file });
        }
        // A string is written as it stands, so a caller can supply raw or even malformed JSON;
        // other values are serialised.
        byte[] Json(object value) => System.Text.Encoding.UTF8.GetBytes(value as string ?? JsonConvert.SerializeObject(value));
        // Only null leaves a resource out; an empty array or list still gets its file and its
        // entry.
        if (model is not null) Add("models/chat_filter", "raw", "models/chat_filter.onnx", model);
        if (vocab is not null) Add("models/vocab", "text", "models/vocab.json", Json(vocab));
        if (englishList is not null) Add("swear/englishProfanity", "text", "swear/englishProfanity.json", Json(englishList));
        if (reserveWords is not null) Add("swear/reserveWord", "text", "swear/reserveWord.json", Json(reserveWords));
        // These anonymous property names, and those in Add, become the manifest's JSON keys, so
        // renaming one changes the file.
        var manifest = new { profile = "local", variants = new[] { "Test" }, remote = Array.Empty<object>(), builtin = new[] { new { bundle = "chat", entries } } };
        var manifestPath = Path.Combine(assets, "manifest.json");
        File.WriteAllText(manifestPath, JsonConvert.SerializeObject(manifest));
        var output = Path.Combine(root, "out");
        PackBuilder.BuildOrThrow(new BuildOptions { ManifestPath = manifestPath, OutputFolder = output, Force = true });
        // The result is the builtin subfolder of the output, not the output folder itself; nothing
        // here deletes root afterwards.
        return Path.Combine(output, "builtin");
    }
}

/// <summary>
/// Only the ProtoMember numbers and the field types reach the bytes; C# names can change freely,
/// but a changed number makes a reader miss or misread the field.
/// </summary>
[ProtoContract]
public sealed class OnnxModel
{
    [ProtoMember(1)] public long IrVersion { get; set; }
    [ProtoMember(2)] public string? ProducerName { get; set; }
    [ProtoMember(7)] public OnnxGraph? Graph { get; set; }
    [ProtoMember(8)] public List<OnnxOpset> OpsetImport { get; set; } = [];
}

[ProtoContract]
public sealed class OnnxOpset
{
    [ProtoMember(1)] public string? Domain { get; set; }
    [ProtoMember(2)] public long Version { get; set; }
}

[ProtoContract]
public sealed class OnnxGraph
{
    [ProtoMember(1)] public List<OnnxNode> Node { get; set; } = [];
    [ProtoMember(2)] public string? Name { get; set; }
    [ProtoMember(5)] public List<OnnxTensor> Initializer { get; set; } = [];
    [ProtoMember(11)] public List<OnnxValueInfo> Input { get; set; } = [];
    [ProtoMember(12)] public List<OnnxValueInfo> Output { get; set; } = [];
}

/// <summary>
/// Input order matters: Gather takes the data first and the indices second.
/// </summary>
[ProtoContract]
public sealed class OnnxNode
{
    [ProtoMember(1)] public List<string> Input { get; set; } = [];
    [ProtoMember(2)] public List<string> Output { get; set; } = [];
    [ProtoMember(3)] public string? Name { get; set; }
    [ProtoMember(4)] public string? OpType { get; set; }
    [ProtoMember(5)] public List<OnnxAttribute> Attribute { get; set; } = [];
}

[ProtoContract]
public sealed class OnnxAttribute
{
    [ProtoMember(1)] public string? Name { get; set; }
    [ProtoMember(3)] public long I { get; set; }
    [ProtoMember(20)] public int Type { get; set; }
}

/// <summary>
/// DataType says which of the two data lists is filled, and the other stays empty. The product of
/// Dims must equal the number of values, so a table of 5 scores has Dims [5].
/// </summary>
[ProtoContract]
public sealed class OnnxTensor
{
    /// <summary>
    /// Packed lists are written as one length-prefixed block instead of a tag for each value.
    /// </summary>
    [ProtoMember(1, IsPacked = true)] public List<long> Dims { get; set; } = [];
    [ProtoMember(2)] public int DataType { get; set; }
    [ProtoMember(4, IsPacked = true)] public List<float> FloatData { get; set; } = [];
    [ProtoMember(7, IsPacked = true)] public List<long> Int64Data { get; set; } = [];
    [ProtoMember(8)] public string? Name { get; set; }
}

[ProtoContract]
public sealed class OnnxValueInfo
{
    [ProtoMember(1)] public string? Name { get; set; }
    [ProtoMember(2)] public OnnxType? Type { get; set; }
}

[ProtoContract]
public sealed class OnnxType
{
    [ProtoMember(1)] public OnnxTensorType? TensorType { get; set; }
}

[ProtoContract]
public sealed class OnnxTensorType
{
    [ProtoMember(1)] public int ElemType { get; set; }
    [ProtoMember(2)] public OnnxShape? Shape { get; set; }
}

[ProtoContract]
public sealed class OnnxShape
{
    [ProtoMember(1)] public List<OnnxDimension> Dim { get; set; } = [];
}

/// <summary>
/// Each dimension is a message of its own, so the shape [1, 100] becomes two of these, holding 1
/// and 100.
/// </summary>
[ProtoContract]
public sealed class OnnxDimension
{
    [ProtoMember(1)] public long DimValue { get; set; }
}
