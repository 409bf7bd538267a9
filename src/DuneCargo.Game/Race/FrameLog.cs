namespace DuneCargo.Game.Race;

/// <summary>
/// A growing record of per-step values kept in fixed blocks: adding never copies what is already there (a list
/// doubling its array copies the whole race so far and drops the old one on the large-object heap), and a
/// cleared log keeps its blocks for the next recording.
/// </summary>
[Serializable]
public sealed class FrameLog<T> where T : struct
{
    // 1024 vehicle states stay under the large-object heap's 85 KB.
    const int BlockShift = 10;
    const int BlockSize = 1 << BlockShift;

    readonly List<T[]> blocks = new();
    int count;

    public int Count => count;

    /// <summary>Frames that can be added before another block is made.</summary>
    public int Capacity => blocks.Count * BlockSize;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return blocks[index >> BlockShift][index & (BlockSize - 1)];
        }
    }

    public void Add(T value)
    {
        int block = count >> BlockShift;
        if (block == blocks.Count) blocks.Add(new T[BlockSize]);
        blocks[block][count & (BlockSize - 1)] = value;
        count++;
    }

    public void Clear() => count = 0;

    /// <summary>Makes the blocks for <paramref name="frames"/> frames now, so recording them later allocates nothing.</summary>
    public void Reserve(int frames)
    {
        while (Capacity < frames) blocks.Add(new T[BlockSize]);
    }
}
