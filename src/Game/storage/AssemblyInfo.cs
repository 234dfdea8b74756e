using System.Runtime.CompilerServices;

// The known-answer test pins the cipher with a fixed salt and IV, which only the internal overload accepts.
[assembly: InternalsVisibleTo("Game.Tests")]
