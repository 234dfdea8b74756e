namespace Cloudhook.Game.Levels.Format;

/// <summary>A level file that is not a level: the file, the line and JSON path of the first problem, and what was expected.</summary>
public sealed class LevelFileException(string file, int line, string path, string problem)
    : Exception(line > 0 ? $"{file}:{line}: {path}: {problem}" : $"{file}: {path}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Path { get; } = path;
    public string Problem { get; } = problem;
}
