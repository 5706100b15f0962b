namespace Empinada.Game.Content.Scenes;

/// <summary>What stands on a town block.</summary>
internal enum BlockKind
{
    Buildings,
    Plaza,
    Parking,
}
