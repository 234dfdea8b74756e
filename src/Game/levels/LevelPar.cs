using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Levels;

/// <summary>What a level asks for its second and third star; it lives on the level's finish line, as level data.</summary>
public sealed class LevelPar : Component
{
    /// <summary>Seconds from the first tap to the finish for the time star; raising it makes the star easier.</summary>
    public float ParSeconds = 40f;

    /// <summary>Most ropes for the rope star; raising it makes the star easier.</summary>
    public int ParRopes = 8;
}
