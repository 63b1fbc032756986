using Unbroken.Forge.Analysis;
using Unbroken.Forge.Model;
using Unbroken.Rules;

namespace Unbroken.Forge.Play;

/// <summary>A figure made or read for play: the level, what the analyser says of it, and its record line.</summary>
public sealed record MadeFigure(Level Level, LevelStats Stats)
{
    /// <summary>The figure as one line of the level-set format (points numbered from 1).</summary>
    public string Line => LevelFormat.WriteRecord(Level);

    public LevelRecord Record => LevelFormat.ToRecord(Level);
}
