/*
 * Keeps received audio packets in a ring of equal slots inside one looping clip. The
 * segmentNumbers table runs parallel to the clip and records which segment each slot holds, and
 * ReadyCount follows the number of filled slots. Write claims an empty slot, and that slot must be
 * cleared before a later segment mapping to it is accepted.
 */
using Platform.Engine.Audio;

namespace Game.Voice.Vantrel;

/// <summary>
/// A looping clip of packet-long slots: segment s lives in slot s mod <see cref="BufferCount"/>. Slots are written
/// in place and silenced in place; nothing is allocated after construction.
/// </summary>
public sealed class CircularAudioClip : IDisposable
{
    public const string DefaultClipName = "player_audio";

#pragma warning disable IDE1006 // slot table names
    /// <summary>
    /// Indexed by slot; -1 marks an empty one, which works because Write refuses negative segment
    /// numbers.
    /// </summary>
    private readonly int[] segmentNumbers;
    private readonly float[] silentSegment;
    private readonly float[] silentBuffer;
#pragma warning restore IDE1006

    public CircularAudioClip(AudioSetting audioSetting, int bufferCount, string? clipName = null)
    {
        ArgumentNullException.ThrowIfNull(audioSetting);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferCount, 1);
        AudioSetting = audioSetting;
        BufferCount = bufferCount;
        segmentNumbers = new int[bufferCount];
        Array.Fill(segmentNumbers, -1);
        silentSegment = new float[audioSetting.sampleFloatSize];
        silentBuffer = new float[bufferCount * audioSetting.sampleFloatSize];
        AudioClip = AudioClip.Create(clipName ?? DefaultClipName, bufferCount * audioSetting.sampleFloatSize, audioSetting.chanel, audioSetting.frequency);
    }

    public AudioClip AudioClip { get; }

    public AudioSetting AudioSetting { get; }

    public int BufferCount { get; }

    public int ReadyCount { get; private set; }

    /// <summary>
    /// Returns false, leaving the table and count unchanged, for null samples, a negative number, a
    /// length other than one packet, an occupied slot or a failed SetData.
    /// </summary>
    public bool Write(int segmentNumber, float[]? samples)
    {
        if (samples is null || segmentNumber < 0 || samples.Length != AudioSetting.sampleFloatSize) return false;
        var slot = segmentNumber % BufferCount;
        // Held audio is not overwritten: with 16 slots, segment 18 maps to slot 2 and is refused
        // while segment 2 is there, as is a second copy of 18.
        if (segmentNumbers[slot] >= 0) return false;
        if (!AudioClip.SetData(samples, slot * AudioSetting.sampleFloatSize)) return false;
        segmentNumbers[slot] = segmentNumber;
        ReadyCount++;
        return true;
    }

    /// <summary>
    /// Compares the full number, since different segments share a slot.
    /// </summary>
    public bool Contains(int segmentNumber) => segmentNumber >= 0 && segmentNumbers[segmentNumber % BufferCount] == segmentNumber;

    /// <summary>
    /// Scans the whole table because slot order is not segment order once numbers wrap; gives -1
    /// and false when all slots are empty.
    /// </summary>
    public bool TryGetLowestSegment(out int segmentNumber)
    {
        segmentNumber = -1;
        foreach (var held in segmentNumbers)
        {
            if (held >= 0 && (segmentNumber < 0 || held < segmentNumber)) segmentNumber = held;
        }
        return segmentNumber >= 0;
    }

    /// <summary>The number a slot holds (-1 when empty or for a negative index).</summary>
    public int GetCurrentSegment(int index) => index < 0 ? -1 : segmentNumbers[index % BufferCount];

    /// <summary>The slot a segment would live in.</summary>
    public int SlotOf(int segmentNumber) => segmentNumber % BufferCount;

    /// <summary>
    /// The Contains check keeps a late request for segment 2 from silencing segment 18 in the same
    /// slot.
    /// </summary>
    public bool ClearSegment(int segmentNumber)
    {
        if (!Contains(segmentNumber)) return false;
        var slot = segmentNumber % BufferCount;
        AudioClip.SetData(silentSegment, slot * AudioSetting.sampleFloatSize);
        segmentNumbers[slot] = -1;
        ReadyCount = Math.Max(0, ReadyCount - 1);
        return true;
    }

    /// <summary>
    /// Frees the segments below the given number and keeps that one. ClearSegment changes only the
    /// entry just read, so the array can be modified during this loop.
    /// </summary>
    public void ClearTo(int segmentNumber)
    {
        foreach (var held in segmentNumbers)
        {
            if (held >= 0 && held < segmentNumber) ClearSegment(held);
        }
    }

    public void Clear()
    {
        AudioClip.SetData(silentBuffer, 0);
        Array.Fill(segmentNumbers, -1);
        ReadyCount = 0;
    }

    public void Dispose()
    {
        // Emptying the table makes later ClearSegment and ClearTo calls return before they touch
        // the destroyed clip.
        ReadyCount = 0;
        Array.Fill(segmentNumbers, -1);
        AudioClip.Destroy();
    }
}
