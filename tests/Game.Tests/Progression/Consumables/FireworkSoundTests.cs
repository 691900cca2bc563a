/*
 * Plays the firework template in an engine world stepped by hand and checks that the sound
 * component's two counters follow the particle count. The constructor copies the template file
 * into an in-memory source and builds the world on the manual driver. The test then derives births
 * and deaths from the change in count at each frame and compares them with what the component says
 * it played.
 */
using Game.Progression.Consumables;
using Platform.Core.Frame;
using Platform.Engine.Audio;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Engine.World.Particles;

namespace Game.Tests.Progression.Consumables;

/// <summary>The shipped firework: one sound per spark born and one per spark gone, frame by frame.</summary>
public sealed class FireworkSoundTests : IDisposable
{
    const string FireworkPath = "templates/ConsumableFirework.template.json";
    readonly MemoryDataSource files = new();
    readonly ManualFrameDriver driver = new();
    readonly EngineWorld world;

    public FireworkSoundTests()
    {
        // The template must be present in the test's output folder. It is stored under the same
        // relative path that Load uses later.
        files.Add(FireworkPath, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, FireworkPath)));
        // Registers the engine's assembly and the game's, since the template mixes components from
        // both.
        var registry = new ComponentRegistry().RegisterAssembly(typeof(Component).Assembly).RegisterAssembly(typeof(FireworksParticleSoundSystem).Assembly);
        world = new EngineWorld(driver.Loop, new EngineWorldOptions { DataSource = files, Registry = registry });
        RenderWorld.Of(world); // particles simulate only where something draws
    }

    public void Dispose()
    {
        // The world runs on the driver's loop, so it is disposed before the driver.
        world.Dispose();
        driver.Dispose();
    }

    [Fact]
    public void The_sounds_follow_each_rise_and_fall_of_the_spark_count()
    {
        var firework = world.Instantiate(world.Templates.Load(FireworkPath));
        var sounds = firework.GetComponent<FireworksParticleSoundSystem>()!;
        sounds.bornSounds = AudioClip.Create("born", 64, 1, 8000);
        sounds.dieSounds = AudioClip.Create("die", 64, 1, 8000);
        var particles = firework.GetComponent<ParticleSystem>()!;
        int born = 0, died = 0, last = 0, rises = 0, falls = 0;
        for (var frame = 0; frame < 64 * 8; frame++)
        {
            // Keeps the totals from before the step, because the component may still be at them
            // when it is compared.
            var (bornBefore, diedBefore) = (born, died);
            driver.Step();
            var count = particles.ParticleCount;
            // Only the net change can be seen: 3 to 5 sparks adds two births, 5 to 4 one death,
            // and a birth and a death in the same frame cancel out.
            if (count > last) { born += count - last; rises++; }
            else if (count < last) { died += last - count; falls++; }
            last = count;
            // The component reads the count once a frame, before or after the sparks move in it: at most a frame behind.
            Assert.True(sounds.BornPlayed == born || sounds.BornPlayed == bornBefore, $"frame {frame}: {sounds.BornPlayed} of {born} births");
            Assert.True(sounds.DiePlayed == died || sounds.DiePlayed == diedBefore, $"frame {frame}: {sounds.DiePlayed} of {died} deaths");
        }
        // The 512 frames have to outlast the effect; a longer firework would need more of them.
        Assert.Equal(0, last);
        // Guards against an empty pass: without sparks, all the comparisons in the loop would hold
        // at zero.
        Assert.True(rises >= 3 && falls > 3, $"{rises} rises, {falls} falls");
        Assert.Equal(born, sounds.BornPlayed);
        Assert.Equal(died, sounds.DiePlayed);
    }
}
