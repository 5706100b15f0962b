using Empinada.Engine.Core;

namespace Empinada.Game.Multiplayer.Chat;

/// <summary>Marks one line of the chat list.</summary>
public sealed class TextBox : Component
{
}
