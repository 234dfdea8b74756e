using Cloudhook.Engine.Core;

namespace Cloudhook.Game.Flow;

/// <summary>A menu marker that does nothing by itself.</summary>
public sealed class LoadMenu : Behaviour
{
}
