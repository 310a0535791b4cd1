using Engine.Core;

namespace Halvex_Runner;

/// <summary>Design-time helper: prepares the list of block templates a track is laid from.</summary>
public sealed class BlocksGenerator : Component
{
    public int initSize = 5;
    public int numStages = 20;
    public LevelBlock? defaultBlock;
    public WinBlock? finalBlockTemplate;
    public StageLevelBlock? stageLevelBlock;
    public LevelBlock?[] blockTemplates = [];

    /// <summary>Fills the list with <see cref="initSize"/> copies of the default block.</summary>
    public void InitWithDefault()
    {
        var blocks = new LevelBlock?[Math.Max(0, initSize)];
        Array.Fill(blocks, defaultBlock);
        blockTemplates = blocks;
    }
}
