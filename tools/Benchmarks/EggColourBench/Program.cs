using System.Diagnostics;
using System.Globalization;
using Game.Progression.Rewards;
using Platform.Engine.Rendering;

// The egg carousel's dominant colour on generated pictures of 512², 2048² and 4096² pixels, warmed up and repeated.
// The sampling step grows with the width (64 columns across), so the sampling time should stay near that of the
// 512² picture: each size prints its median time as a ratio to the 512² case beside the pixels it sampled. The read of
// every pixel (a copy of the whole picture, which the sampling never makes) is printed apart, as its own ratio to 512².
// --smoke: a short run.
var smoke = args.Contains("--smoke");
int rounds = smoke ? 3 : 31;
int[] sizes = [512, 2048, 4096];
var pictures = sizes.Select(Picture).ToArray();
double[] sample = new double[sizes.Length], read = new double[sizes.Length];
for (var i = 0; i < sizes.Length; i++)
{
    var p = pictures[i];
    EggManager.GetDominantColor(p);
    _ = p.Clone();
    sample[i] = Median(rounds, () => EggManager.GetDominantColor(p));
    read[i] = Median(rounds, () => _ = p.Clone());
}
for (var i = 0; i < sizes.Length; i++)
{
    var step = EggManager.SamplingStep(sizes[i]);
    var sampled = ((sizes[i] + step - 1) / step) * ((sizes[i] + step - 1) / step);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "{0}²: sampling {1:0.000} ms, ratio {2:0.00} to 512², {3} pixels sampled (step {4}); full read {5:0.000} ms, ratio {6:0.00}",
        sizes[i], sample[i], sample[i] / sample[0], sampled, step, read[i], read[i] / read[0]));
}
Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio: {0:0.00}", sample[^1] / sample[0]));
return 0;

static PixelImage Picture(int size)
{
    // A coloured egg on white with a darker band: both passes have buckets to count.
    var image = new PixelImage(size, size);
    var rng = new Random(size);
    for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var inside = (x - size / 2.0) * (x - size / 2.0) / (size * size / 9.0) + (y - size / 2.0) * (y - size / 2.0) / (size * size / 5.0) < 1;
            image.SetPixel(x, y, !inside ? new Rgba32(255, 255, 255, 255)
                : y % 97 < 20 ? new Rgba32(40, (byte)(120 + rng.Next(20)), 60, 255)
                : new Rgba32((byte)(180 + rng.Next(40)), 60, 90, 255));
        }
    return image;
}

static double Median(int rounds, Action body)
{
    var times = new double[rounds];
    for (var r = 0; r < rounds; r++)
    {
        var t = Stopwatch.GetTimestamp();
        body();
        times[r] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }
    Array.Sort(times);
    return times[rounds / 2];
}
