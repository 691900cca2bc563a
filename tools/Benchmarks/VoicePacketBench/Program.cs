using System.Diagnostics;
using Game.Voice.Vantrel;
using Platform.Core.Json;

// The cost of reading one received voice packet body (3 Opus frames of about 120 bytes, the default settings):
// the pooled reader into a reused packet against the serializer's read into a new one, both measured in this run.
// --smoke: a short run, so the test run checks that the program still works.
var smoke = args.Contains("--smoke");
var rounds = smoke ? 20_000 : 1_000_000;
var random = new Random(7);
var bodies = Enumerable.Range(0, 16).Select(n => AudioPacket.AudioPacketToBytes(new AudioPacket
{
    sequenceNumber = 1000 + n,
    audioSegments = Enumerable.Range(0, 3).Select(_ =>
    {
        var frame = new byte[110 + random.Next(18)];
        random.NextBytes(frame);
        return new AudioPacket.AudioSegment(frame);
    }).ToList(),
})).ToArray();

var reader = new AudioPacketReader();
var reused = new AudioPacket();
var sink = 0L;

(double Ns, double Bytes) Measure(Func<byte[], AudioPacket?> read)
{
    for (var i = 0; i < 2000; i++) sink += read(bodies[i % bodies.Length])!.sequenceNumber;
    GC.Collect();
    var bytes = GC.GetAllocatedBytesForCurrentThread();
    var sw = Stopwatch.StartNew();
    for (var i = 0; i < rounds; i++) sink += read(bodies[i % bodies.Length])!.sequenceNumber;
    var elapsed = sw.Elapsed.TotalSeconds;
    return (elapsed * 1e9 / rounds, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)rounds);
}

// Same results first: the benchmark compares two readers of one format.
foreach (var body in bodies)
{
    var old = JsonConventions.DeserializeUtf8<AudioPacket>(body)!;
    reader.Read(body, reused);
    if (old.sequenceNumber != reused.sequenceNumber || !old.audioSegments!.Select(s => s.segmentData).SequenceEqual(reused.audioSegments!.Select(s => s.segmentData), new BytesEqual()))
        throw new InvalidOperationException("the two readers disagree");
}

var serializer = Measure(body => JsonConventions.DeserializeUtf8<AudioPacket>(body));
var pooled = Measure(body => reader.Read(body, reused) ? reused : null);
Console.WriteLine($"voice packet body of {bodies[0].Length} bytes, {rounds} reads each ({(smoke ? "smoke" : "full")}):");
Console.WriteLine($"  serializer, new packet:    {serializer.Ns,8:F0} ns  {serializer.Bytes,7:F1} B allocated per packet (baseline)");
Console.WriteLine($"  pooled reader, reused:     {pooled.Ns,8:F0} ns  {pooled.Bytes,7:F1} B allocated per packet");
Console.WriteLine($"  checksum {sink % 1000}");
Console.WriteLine($"ratio: {pooled.Ns / serializer.Ns:F2} time, {pooled.Bytes / serializer.Bytes:F4} allocation (pooled / serializer)");

internal sealed class BytesEqual : IEqualityComparer<byte[]?>
{
    public bool Equals(byte[]? x, byte[]? y) => x is null ? y is null : y is not null && x.AsSpan().SequenceEqual(y);

    public int GetHashCode(byte[]? obj) => obj?.Length ?? 0;
}
