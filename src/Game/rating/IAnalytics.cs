namespace Cloudhook.Game.Rating;

/// <summary>Where the game's analytics events go: a named event with its parameters.</summary>
public interface IAnalytics
{
    /// <param name="parameters">Values are ints, texts, bools or numbers.</param>
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
