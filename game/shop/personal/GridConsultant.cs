
namespace Game.Shop;

/// <summary>A personal-shop card's size, width × height in units of the strip.</summary>
public enum BlockType
{
    Size1x1 = 0,
    Size1x2 = 1,
    Size2x1 = 2,
    Size2x2 = 3,
    Size1_5x2 = 4,
}

/// <summary>Where one requested block ends up, and the size it grew to.</summary>
public sealed class BlockResult(int index, BlockType type)
{
    public int Index { get; } = index;
    public BlockType FinalType { get; private set; } = type;
    public Vector2 Position { get; private set; }
    public bool IsProcessed { get; private set; }

    public float Width => FinalType switch
    {
        BlockType.Size2x1 or BlockType.Size2x2 => 2f,
        BlockType.Size1_5x2 => 1.5f,
        _ => 1f,
    };

    public float Height => FinalType is BlockType.Size1x2 or BlockType.Size2x2 or BlockType.Size1_5x2 ? 2f : 1f;

    public bool IsFullHeight => GridConsultant.Approximately(Height, 2f);

    public void StretchHorizontally() => FinalType = FinalType switch
    {
        BlockType.Size1x1 => BlockType.Size2x1,
        BlockType.Size1x2 => BlockType.Size2x2,
        var t => t,
    };

    public void StretchVertically() => FinalType = FinalType switch
    {
        BlockType.Size1x1 => BlockType.Size1x2,
        BlockType.Size2x1 => BlockType.Size2x2,
        var t => t,
    };

    public void Set(float x, float y)
    {
        Position = new Vector2(x, y);
        IsProcessed = true;
    }
}

/// <summary>What a personal-shop card is made from: its product, its final size and its place in the list.</summary>
#pragma warning disable IDE1006 // member names the shop's contract gives
public readonly record struct CardData(ProductResource product, BlockType blockType, int visualIndex);
#pragma warning restore IDE1006

/// <summary>
/// Lays blocks out on a strip two rows high that grows leftwards: the top row leads, small cards within reach are
/// pulled forward to fill the row below, and a small card is widened or the last card stretched to full height when
/// nothing fits. Static state, reset per calculation: main thread only.
/// </summary>
public static class GridConsultant
{
    private static BlockResult[] _blocks = [];
    private static BlockResult? _lastPlacedBlock;
    private static float _size, _spacing, _topX, _bottomX;
    private static int _topBottomDiff;

    /// <summary>The engine's float comparison: relative to the larger magnitude, with a floor of eight smallest floats.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8 * float.Epsilon);

    /// <summary>One result per input entry, in input order; <paramref name="contentSize"/> is the strip's length.</summary>
    public static BlockResult[] CalculateLayout(IReadOnlyList<BlockType> input, float blockSize, float blockSpacing, out float contentSize)
    {
        _lastPlacedBlock = null;
        _topX = _bottomX = 0;
        _topBottomDiff = 0;
        _size = blockSize;
        _spacing = blockSpacing;
        _blocks = new BlockResult[input.Count];
        for (var i = 0; i < input.Count; i++) _blocks[i] = new BlockResult(i, input[i]);
        for (var i = 0; i < _blocks.Length; i++)
        {
            PlaceBlock(i);
            FillGap();
        }
        contentSize = _topX + _spacing;
        var result = _blocks;
        _blocks = [];
        _lastPlacedBlock = null;
        return result;
    }

    private static void PlaceBlock(int index)
    {
        var block = _blocks[index];
        if (block.IsProcessed) return;
        var step = block.Width * _size + (block.Width > 1.6f ? 2 : 1) * _spacing;
        float x, y;
        var top = _topX <= _bottomX;
        if (top)
        {
            x = -_topX;
            y = 2 * _size + _spacing;
            _topX += step;
            if (block.IsFullHeight) _bottomX += step;
        }
        else
        {
            x = -_bottomX;
            y = _size;
            _bottomX += step;
            if (block.IsFullHeight) _topX += step;
        }
        if (!block.IsFullHeight)
        {
            var units = (int)MathF.Round(block.Width, MidpointRounding.ToEven);
            _topBottomDiff += top ? units : -units;
        }
        block.Set(x, y);
        _lastPlacedBlock = block;
    }

    private static void FillGap()
    {
        if (_topBottomDiff == 0 || _lastPlacedBlock is not { } last) return;
        var small = new List<BlockResult>();
        var wide = new List<BlockResult>();
        foreach (var b in _blocks)
        {
            if (b.IsProcessed || !Approximately(b.Height, 1)) continue;
            if (Approximately(b.Width, 1) && b.Index <= last.Index + _topBottomDiff) small.Add(b);
            else if (Approximately(b.Width, 2) && b.Index <= last.Index + 1) wide.Add(b);
        }
        if (small.Count < _topBottomDiff)
        {
            if (_topBottomDiff == 2 && wide.Count > 0)
            {
                PlaceBlock(wide[0].Index);
                return;
            }
            if (_topBottomDiff == 2 && small.Count == 1)
            {
                small[0].StretchHorizontally();
                PlaceBlock(small[0].Index);
                return;
            }
            last.StretchVertically();
            _topBottomDiff = 0;
            _bottomX = _topX;
            return;
        }
        if (_topBottomDiff < 1) return;
        var placed = 0;
        do
        {
            PlaceBlock(small[placed].Index);
            placed++;
        } while (placed < _topBottomDiff && placed < small.Count);
    }
}
